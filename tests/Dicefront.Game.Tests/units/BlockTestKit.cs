using System.Numerics;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

/// <summary>Small helpers to stage blocks, bosses and chars on a running battle board.</summary>
internal static class BlockTestKit
{
    /// <summary>A started battle whose chars and blocks are placed by the test: the offline opponent sits out.</summary>
    public static BattleFixture StartBattle(int mode = LevelController.ModePVE, int seed = 77, int dailyTask = 0)
    {
        var f = BattleFixture.Battle(mode, seed, p => p.SetInt("CurrentTaskID", dailyTask));
        var opponent = f.World.FindObjectOfType<EnemyIntelect>();
        if (opponent != null) opponent.Enabled = false;
        return f;
    }

    /// <summary>
    /// A player's char of <paramref name="kind"/> standing on (x, y), summoned into a slot card like any
    /// other but with its own timed routines stopped, so only the test makes it act.
    /// </summary>
    public static Char PlayerChar(BattleFixture f, string kind, int x, int y)
    {
        var level = f.Level;
        int slot = -1;
        for (int i = 0; i < level.Brigada.Length; i++)
            if (level.IsSlotFree(i)) { slot = i; break; }
        Assert.True(slot >= 0, "no free slot");
        Assert.True(level.SummonChar(kind, slot));
        var ch = level.Brigada[slot]!.LinkedChar!;
        Park(level, ch, x, y);
        return ch;
    }

    /// <summary>An opponent's char of <paramref name="kind"/> on (x, y) in the opponent's slots, routines stopped.</summary>
    public static Char EnemyChar(BattleFixture f, string kind, int x, int y)
    {
        var level = f.Level;
        int slot = Array.FindIndex(level.EnemyBrigada, c => c is null || c.IsDestroyed);
        Assert.True(slot >= 0, "no free opponent slot");
        var obj = f.World.Instantiate(level.GameChar!, Vector3.Zero);
        var ch = obj.GetComponent<Char>()!;
        ch.isEnemy = true;
        ch.SetArrayPos(x, y);
        ch.SetParam(kind);
        level.EnemyBrigada[slot] = ch;
        Park(level, ch, x, y);
        return ch;
    }

    private static void Park(LevelController level, Char ch, int x, int y)
    {
        ch.StopGameActivity();
        ch.SetArrayPos(x, y);
        ch.Transform.Position = new Vector3(level.GetWorldPosFromArray(x, y), 0f);
    }

    /// <summary>The live block of a cell with its health set for the test.</summary>
    public static Block BlockAt(BattleFixture f, int x, int y, int health)
    {
        var blk = f.Level.GetBlock(x, y);
        if (blk == null)
        {
            blk = f.Level.CreateBlock(f.Level.Transform.Position, x, y)!;
            f.Tick();
        }
        blk.SetHealth(health);
        return blk;
    }

    /// <summary>Every payment a block makes, in order.</summary>
    public static List<Block> RecordPayments(BattleFixture f)
    {
        var paid = new List<Block>();
        BlockRewardLog.Of(f.World).Paid += paid.Add;
        return paid;
    }
}

using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

/// <summary>
/// A battle on an empty board with the offline opponent sitting out, and helpers to put chars and blocks
/// where a skill test needs them.
/// </summary>
internal sealed class BuffTestKit
{
    public BattleFixture F { get; }
    public LevelController Level => F.Level;
    public World World => F.World;

    public BuffTestKit(int mode = LevelController.ModePVE, string[]? squad = null, bool landAttack = false, int seed = 77)
    {
        F = BattleFixture.Battle(mode, seed, p =>
        {
            if (squad is not null)
                for (int i = 0; i < 5; i++) p.SetInt("squad_" + i, CharsClasses.GetCharIDFromName(squad[i % squad.Length]));
            if (landAttack) p.SetInt("its_land_attack_mode", 1);
        });
        var opponent = World.FindObjectOfType<EnemyIntelect>();
        if (opponent is not null) opponent.Enabled = false;
        // the emptied board would otherwise count as a finished wave and be refilled
        Level.CancelInvoke(Level.CheckPVELevelComplete);
        ClearBoard();
    }

    /// <summary>Removes the wave's blocks, so only what a test places stands on the board.</summary>
    public void ClearBoard()
    {
        var cells = Level.LevelBlocks;
        for (int x = 0; x < LevelController.SizeX; x++)
        {
            for (int y = 1; y <= LevelController.SizeY; y++)
            {
                var obj = cells[x, y];
                if (obj is null) continue;
                if (obj.GetComponent<Block>() is not null) World.DestroyImmediate(obj);
                cells[x, y] = null;
            }
        }
    }

    /// <summary>A player's char of the kind in the slot, at a level, with its own skill timer stopped.</summary>
    public Char Summon(string kind, int slot, int level = 1)
    {
        Assert.True(Level.SummonChar(kind, slot), $"no room for {kind}");
        var ch = Level.Brigada[slot]!.LinkedChar!;
        if (level != 1) ch.CharLevelChange(level);
        Quiet(ch);
        return ch;
    }

    /// <summary>An opponent's char in the opponent's slot.</summary>
    public Char SummonEnemy(string kind, int slot, int x = 5, int y = 17)
    {
        var obj = World.Instantiate(Level.GameChar!, new Vector3(Level.GetWorldPosFromArray(x, y), 0));
        var ch = obj.GetComponent<Char>()!;
        ch.isEnemy = true;
        ch.SetArrayPos(x, y);
        ch.SetParam(kind);
        Level.EnemyBrigada[slot] = ch;
        Quiet(ch);
        return ch;
    }

    /// <summary>Stops the char's own timed casts and makes a cast attempt always pass the chance test.</summary>
    public static void Quiet(Char ch)
    {
        ch.CancelInvoke(ch.SetBuff);
        ch.BuffChance = 100;
    }

    /// <summary>Stops every routine of the char, so it stands still and attacks nothing.</summary>
    public static Char Idle(Char ch)
    {
        ch.CancelInvoke();
        return ch;
    }

    /// <summary>A stone block with the given health and rewards on a cell of the board.</summary>
    public Block PlaceBlock(int x, int y, int health = 1000, int cost = 8, int adamant = 0)
    {
        var obj = World.Instantiate(BlockTemplates.GameBock, new Vector3(Level.GetWorldPosFromArray(x, y), 0), Level.GameObject);
        var block = obj.GetComponent<Block>()!;
        block.SetArrayPos(x, y);
        block.SetHealth(health);
        block.SetCost(cost);
        block.setAdamant(adamant);
        Level.LevelBlocks[x, y] = obj;
        return block;
    }

    public void Run(float seconds) => F.Run(seconds);
}

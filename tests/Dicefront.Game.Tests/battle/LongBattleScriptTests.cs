using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Battle;

/// <summary>
/// A player who summons, merges and discards with the pointer for minutes of a seeded battle, while the
/// battle's books are checked after every frame. Alone in its collection: the heap it weighs is the
/// process's, which tests running beside it would fill.
/// </summary>
[Collection(HeapWeighingCollection.Name)]
public class LongBattleScriptTests
{
    private const float Frame = 0.02f;

    [Theory]
    [InlineData(LevelController.ModePVE, 41, 6)]
    [InlineData(LevelController.ModePVE, 7, 4)]
    [InlineData(LevelController.ModeCoop, 42, 4)]
    public void MinutesOfSummoningAndMergingKeepTheBattleConsistent(int mode, int seed, int minutes)
    {
        var f = BattleStage.Start(mode, seed, p => p.SetInt("GoldAmount", 100000));
        var level = f.Level;
        // one entry per life of a block: the pool builds removed blocks again (a new creation index)
        var paid = new HashSet<(Block, long)>();
        var paidTwice = new List<Block>();
        BlockRewardLog.Of(f.World).Paid += b =>
        {
            if (!paid.Add((b, b.GameObject.CreationIndex))) paidTwice.Add(b);
        };
        var seen = new HashSet<Block>();
        void CheckLife(Block block)
        {
            Assert.InRange(block.TimesPaid, 0, 1);
            // a block worn down to nothing by the chars always paid for it
            if (block.isDestroyed && block.Health == 0 && !block.isBossSensor && block.AtackedChar is not null)
                Assert.Equal(1, block.TimesPaid);
        }
        // a life that ends in the pool is checked as it was left, before it is built again
        BlockPool.For(f.World).Reusing += CheckLife;
        var scratch = new List<Block>();
        int summons = 0, merges = 0, discards = 0;

        int frames = (int)(minutes * 60 / Frame);
        for (int frame = 0; frame < frames; frame++)
        {
            f.Tick(Frame);
            CheckBooks(level);
            if (frame % 5 == 0)
            {
                f.World.FindObjectsOfType(scratch, includeInactive: true);
                foreach (var b in scratch) seen.Add(b);
            }
            if (frame % 25 != 0) continue;

            if (level.PVEBattleResWindow is { IsOpen: true } || level.GameOver) break;
            // every third PVE wave the battle asks whether to pay on: keep playing
            if (level.NewPveResWindow is { IsOpen: true })
            {
                level.ButtonPlayNext();
                continue;
            }
            if (level.pauseGame) continue;

            if (TryMerge(f, level)) merges++;
            else if (level.BtnSummon!.Interactable && level.Brigada.Any((_, i) => level.IsSlotFree(i)))
            {
                int before = level.SummonCost.GetValue();
                f.Click(level.BtnSummon.GameObject);
                if (level.SummonCost.GetValue() > before) summons++;
            }
            else if (TryDiscard(f, level)) discards++;
        }

        Assert.Empty(paidTwice);
        foreach (var block in seen) CheckLife(block);
        Assert.True(summons >= 7, $"only {summons} summons ({merges} merges, {discards} discards)");
        Assert.True(merges >= 3, $"only {merges} merges");
        if (mode == LevelController.ModePVE) Assert.True(paid.Count > 20, $"only {paid.Count} blocks paid");
        Assert.False(f.Log.Contains("Exception"));
    }

    [Fact]
    public void WaveAfterWaveTheNotificationsAndTheHeapStayFlat()
    {
        var f = BattleStage.Start(BattleMode.PVE, 6);
        var level = f.Level;
        f.Summon("Mechanic", 0);
        f.Run(1f);

        (int Alarm, int Stop, long Heap) Measure()
        {
            f.Run(0.1f);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return (level.BossAllarm.Capacity, level.StopGame.Capacity, GC.GetTotalMemory(true));
        }

        // every wave replaces the board's 200-odd blocks, each of which listens to both notifications
        for (int wave = 0; wave < 12; wave++) { level.PlayNext(); f.Run(0.1f); }
        var early = Measure();
        for (int wave = 0; wave < 60; wave++) { level.PlayNext(); f.Run(0.1f); }
        var late = Measure();

        Assert.InRange(late.Alarm, 0, early.Alarm + 300);
        Assert.InRange(late.Stop, 0, early.Stop + 300);
        Assert.InRange(late.Heap - early.Heap, long.MinValue, 8L * 1024 * 1024);
    }

    private static void CheckBooks(LevelController level)
    {
        Assert.True(level.PlayerMoney >= 0, "the player's coins went negative");
        Assert.True(level.EnemyMoney >= 0, "the opponent's coins went negative");
        AssertOneCharPerCell(level.Brigada.Select(card => card is { isDestr: false } ? card.LinkedChar : null));
        AssertOneCharPerCell(level.EnemyBrigada);

        foreach (var card in level.Brigada)
        {
            if (card is null || card.IsDestroyed || card.isDestr) continue;
            Assert.Same(card, card.LinkedChar!.LinkedBrigadaChar);
        }
    }

    private static void AssertOneCharPerCell(IEnumerable<Char?> chars)
    {
        var cells = new HashSet<(int, int)>();
        foreach (var ch in chars)
        {
            if (ch is null || ch.IsDestroyed || ch.isDead) continue;
            Assert.True(cells.Add(((int)ch.arrayPos.X, (int)ch.arrayPos.Y)), $"two chars on cell {ch.arrayPos}");
        }
    }

    // The first pair of live cards of one kind whose levels fit: drag the later onto the earlier.
    private static bool TryMerge(BattleStage f, LevelController level)
    {
        var cards = level.Brigada;
        for (int i = 0; i < cards.Length; i++)
        {
            for (int j = i + 1; j < cards.Length; j++)
            {
                var a = Usable(cards[i]);
                var b = Usable(cards[j]);
                if (a is null || b is null) continue;
                if (a.LinkedChar!.CharName != b.LinkedChar!.CharName) continue;
                if (a.LinkedChar.CharLevel + b.LinkedChar.CharLevel > LevelController.MaxCharLevel) continue;
                int before = a.LinkedChar.CharLevel;
                f.Drag(b.GameObject, a.GameObject);
                return a.LinkedChar.CharLevel > before || a.LinkedChar.CharName != b.LinkedChar.CharName;
            }
        }
        return false;
    }

    // With a full squad and nothing to merge, the weakest card goes to the garbage slot when affordable.
    private static bool TryDiscard(BattleStage f, LevelController level)
    {
        if (level.Brigada.Any((_, i) => level.IsSlotFree(i))) return false;
        if (level.PlayerMoney < level.CarbageCost) return false;
        var weakest = level.Brigada.Select(Usable).Where(c => c is not null).MinBy(c => c!.LinkedChar!.CharLevel);
        if (weakest is null) return false;
        f.Drag(weakest.GameObject, f.Object("Carbage"));
        return weakest.isDestr;
    }

    private static DragItem? Usable(DragItem? card) =>
        card is { isDestr: false, isFreeze: false, stopGame: false, IsDestroyed: false, LinkedChar: { isDead: false, isFreeze: false } } ? card : null;
}

internal static class SlotQueries
{
    public static bool Any<T>(this T[] items, Func<T, int, bool> test)
    {
        for (int i = 0; i < items.Length; i++)
            if (test(items[i], i)) return true;
        return false;
    }
}

/// <summary>Tests that weigh the process's heap run while nothing else runs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapWeighingCollection
{
    public const string Name = "Heap weighing";
}

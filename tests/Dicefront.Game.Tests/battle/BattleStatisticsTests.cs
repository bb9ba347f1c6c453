/*
 * Checks the battle statistics against figures gathered independently of them. Play runs a bot
 * battle frame by frame, adding up the health blocks lose and noting both purses, and the main
 * test compares those totals with the per-side statistics and their breakdowns by kind, time bin
 * and wave. The remaining tests feed SideStatistics directly at a late time and begin a second
 * battle on the same level to see the counters return to zero.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Localization;
using Dicefront.Game.Units;
using Dicefront.Sim;

namespace Dicefront.Game.Tests.Battle;

public class BattleStatisticsTests
{
    // plays a bot battle and, beside the statistics, watches every block's health itself
    private static (LevelController Level, long HealthLost, int CoinsPlayer, int CoinsEnemy) Play(string mode, int seed, double minutes)
    {
        var runner = new SimRunner(new SimOptions { Mode = mode, Seed = seed, Autoplay = true, Minutes = minutes }, RepoAssets.ShippedStrings());
        runner.Start();
        var level = runner.Level!;
        // a block the pool builds again is a new block: one entry per life (its object's creation index)
        var seen = new Dictionary<(Block, long), int>();
        var blocks = new List<Block>();
        long lost = 0;
        int coinsPlayer = 0, coinsEnemy = 0;
        // The cast drops a partial last step. The loop can also end sooner, when the runner has
        // returned to the lobby.
        long frames = (long)(minutes * 60 / SimRunner.Step);
        for (long i = 0; i < frames && !runner.ReturnedToLobby; i++)
        {
            runner.World.Tick(SimRunner.Step);
            blocks.Clear();
            // Inactive objects are included so that a block switched off in the frame it is
            // destroyed still reports its last health.
            runner.World.FindObjectsOfType(blocks, includeInactive: true);
            foreach (var b in blocks)
            {
                var life = (b, b.GameObject.CreationIndex);
                // Just falls are added; the first sight or a rise merely sets a new base. Health
                // of 50, 30, 40, 35 over four frames counts 20 + 5 = 25 lost.
                if (seen.TryGetValue(life, out int last) && b.Health < last) lost += last - b.Health;
                seen[life] = b.Health;
            }
            // the last coins before the battle hands over to the lobby
            if (!runner.ReturnedToLobby)
            {
                coinsPlayer = level.Player.Coins.GetValue();
                coinsEnemy = level.Enemy.Coins.GetValue();
            }
        }
        return (level, lost, coinsPlayer, coinsEnemy);
    }

    [Theory]
    [InlineData("pve", 3, 6)]
    [InlineData("pve", 8, 4)]
    [InlineData("coop", 5, 6)]
    public void TheStatisticsAddUpToWhatTheBattleItselfCounted(string mode, int seed, double minutes)
    {
        var (level, healthLost, coinsPlayer, coinsEnemy) = Play(mode, seed, minutes);
        var stats = level.Statistics;

        Assert.True(stats.Player.Damage > 0 && stats.Player.Hits > 0);
        // the damage of every kind together is what the blocks lost
        Assert.Equal(healthLost, stats.Player.Damage + stats.Enemy.Damage);
        // Every hit must land in one kind and one bin, so either breakdown sums to the side's
        // whole damage; a hit filed twice or nowhere shows up here.
        foreach (var side in new[] { stats.Player, stats.Enemy })
        {
            long byKind = 0, byBin = 0;
            for (int k = 0; k < SideStatistics.KindSlots; k++) byKind += side.DamageOf(k);
            for (int b = 0; b < side.BinCount; b++) byBin += side.DamageInBin(b);
            Assert.Equal(side.Damage, byKind);
            Assert.Equal(side.Damage, byBin);
            Assert.InRange(side.CriticalHits, 0, side.Hits);
        }

        // coins earned less coins spent is how the purse moved from its start
        Assert.Equal(coinsPlayer, Purse.StartMoney + stats.Player.CoinsEarned - stats.Player.CoinsSpent);
        // For example, a start of 60 with 100 earned and 30 spent must leave 130.
        Assert.Equal(coinsEnemy, Purse.StartMoney + stats.Enemy.CoinsEarned - stats.Enemy.CoinsSpent);
        Assert.True(stats.Player.CoinsEarned > 0 && stats.Player.CoinsSpent > 0);

        // blocks the player destroyed are the battle's own count, spread over the waves
        Assert.Equal(level.PlayersDestrBlocksCount.GetValue(), stats.Player.BlocksDestroyed);
        // The wave index runs up to and including MaxWaves, so there is one more slot than
        // MaxWaves says.
        int byWave = 0;
        for (int w = 0; w <= SideStatistics.MaxWaves; w++) byWave += stats.Player.BlocksInWave(w);
        Assert.Equal(stats.Player.BlocksDestroyed, byWave);
        Assert.True(stats.Player.Summons > 0);
    }

    [Fact]
    public void HitsAndCoinsAfterTheFirstBinsAreFullStillCount()
    {
        var side = new SideStatistics();
        side.Hit(1, 10, false, 1);
        // 2400 seconds, far enough in to need a bin beyond the first ones.
        double late = 40 * 60;
        side.Hit(1, 7, true, late);
        side.Earned(25, late);

        int bin = (int)(late / SideStatistics.BinSeconds);
        // 10 + 7 damage from two hits, the second of them critical; the bins keep the 10 and the 7
        // apart.
        Assert.Equal((17L, 2, 1), (side.Damage, side.Hits, side.CriticalHits));
        Assert.Equal((10L, 7L), (side.DamageInBin(0), side.DamageInBin(bin)));
        Assert.Equal(25L, side.CoinsEarnedInBin(bin));
    }

    [Fact]
    public void ANewBattleStartsItsStatisticsFromZero()
    {
        var (level, _, _, _) = Play("pve", 2, 1);
        // Makes sure there is something to clear, or the zeros below would prove nothing.
        Assert.True(level.Statistics.Player.Damage > 0);
        level.BeginBattle();
        var p = level.Statistics.Player;
        Assert.Equal((0L, 0, 0L, 0L, 0, 0), (p.Damage, p.Hits, p.CoinsEarned, p.CoinsSpent, p.Summons, p.BlocksDestroyed));
    }
}

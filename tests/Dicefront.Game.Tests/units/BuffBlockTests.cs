/*
 * Checks what skills do to blocks: the virus's damage over time, its mark and its kill rewards,
 * the Coop frost, and a charged hit from a Tiger. Each test starts a battle, empties the board so
 * that other blocks cannot disturb the numbers, places chars and a block, then runs game time and
 * reads the result. Infections and frosts are put on with Block.AddBuff directly, so their time
 * counts from that call and the caster can stand idle. The charge goes through the Daemon's own
 * SetBuff.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class BuffBlockTests
{
    /// <summary>
    /// Damage comes at each full second after the start, not at the start itself: 3.5 s gives ticks
    /// at 1, 2 and 3, so 1000 - 3 × 10 = 970. The stops at 0.9 s and 3.1 s sit just outside those
    /// ticks.
    /// </summary>
    [Fact]
    public void AVirusHurtsEverySecondForItsTime()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var virus = kit.PlayerChar("Virus", 0).Quiet().Idle();
        var block = kit.PlaceBlock(4, 3, health: 1000);

        block.AddBuff("AtackVirus", virus, 10, 15, 3.5f);
        kit.Run(0.9f);
        Assert.Equal(1000, block.Health);
        kit.Run(2.2f);
        Assert.Equal(970, block.Health);
        kit.Run(3f);
        Assert.Equal(970, block.Health);
        Assert.Equal(Buff.None, block.BlockBuff!.voidName);
    }

    [Fact]
    public void ASecondInfectionReplacesTheFirst()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var virus = kit.PlayerChar("Virus", 0).Quiet().Idle();
        var block = kit.PlaceBlock(4, 3, health: 1000);

        block.AddBuff("AtackVirus", virus, 10, 15, 7f);
        kit.Run(2.5f);
        Assert.Equal(980, block.Health);
        var firstMark = block.BlockBuff!.VisBuff;

        // weaker and shorter: ticks at 3.5 and 4.5, over at 5.0
        block.AddBuff("AtackVirus", virus, 4, 6, 2.5f);
        Assert.NotSame(firstMark, block.BlockBuff.VisBuff);
        // 980 less two ticks of 4 is 972. If the first infection still ran, its own ticks of 10
        // would also land at 3, 4, 5 and 6 s.
        kit.Run(4f);
        Assert.Equal(972, block.Health);
    }

    /// <summary>
    /// The mark exists at once but is still hidden at 0.5 s, visible by 0.7 s, hiding by 2.1 s and
    /// destroyed by 2.7 s. Damage of 1 keeps the block alive, so the mark goes because the
    /// infection ended.
    /// </summary>
    [Fact]
    public void TheVirusMarkShowsAfterAMomentAndGoesWhenTheInfectionEnds()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var virus = kit.PlayerChar("Virus", 0).Quiet().Idle();
        var block = kit.PlaceBlock(4, 3, health: 1000);

        block.AddBuff("AtackVirus", virus, 1, 1, 2f);
        var markObj = block.BlockBuff!.VisBuff!;
        var mark = markObj.GetComponent<BuffShowHide>()!;
        Assert.Same(block.GameObject, markObj.Parent);
        kit.Run(0.5f);
        Assert.False(mark.View!.Visible);
        kit.Run(0.2f);
        Assert.True(mark.View.Visible);
        Assert.True(mark.Anim!.GetBool("show"));

        kit.Run(1.4f);
        Assert.True(mark.Anim.GetBool("hide"));
        Assert.False(mark.Anim.GetBool("show"));
        Assert.True(markObj.Alive);
        kit.Run(0.6f);
        Assert.False(markObj.Alive);
    }

    /// <summary>
    /// Health 5 falls to the first tick of 10 at 1 s. The cost of 8 is paid twice, once for the
    /// block and once for the virus, and the adamant likewise: 2 + 2 = 4.
    /// </summary>
    [Fact]
    public void AVirusKillPaysCoinsAndAdamantOnTopOfTheBlocksRewards()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var virus = kit.PlayerChar("Virus", 0).Quiet().Idle();
        var block = kit.PlaceBlock(4, 3, health: 5, cost: 8, adamant: 2);
        int coins = kit.Level.GetMoney();

        block.AddBuff("AtackVirus", virus, 10, 15, 7f);
        kit.Run(1.1f);
        Assert.True(block.isDestroyed);
        Assert.Equal(coins + 16, kit.Level.GetMoney());
        Assert.Equal(4, kit.Level.PlayerAdamant.GetValue());
    }

    [Fact]
    public void AnOpponentsVirusKillPaysTheOpponentCoinsOnly()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var virus = kit.EnemyChar("Virus", slot: 0).Quiet().Idle();
        var block = kit.PlaceBlock(4, 14, health: 5, cost: 8, adamant: 2);
        int coins = kit.Level.GetMoney();
        int enemyCoins = kit.Level.GetEnemyMoney().GetValue();

        block.AddBuff("AtackVirus", virus, 10, 15, 7f);
        kit.Run(1.1f);
        Assert.True(block.isDestroyed);
        // The reward follows the virus's side: the opponent gets 8 + 8 coins, while the player's
        // coins and adamant stay as they were.
        Assert.Equal(coins, kit.Level.GetMoney());
        Assert.Equal(enemyCoins + 16, kit.Level.GetEnemyMoney().GetValue());
        Assert.Equal(0, kit.Level.PlayerAdamant.GetValue());
    }

    [Fact]
    public void ABlockBrokenBySomeoneElsePaysTheVirusNothing()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var virus = kit.PlayerChar("Virus", 0).Quiet().Idle();
        var tiger = kit.PlayerChar("Tiger", 1).Quiet().Idle();
        var block = kit.PlaceBlock(4, 3, health: 100, cost: 8);
        block.AddBuff("AtackVirus", virus, 10, 15, 7f);
        int coins = kit.Level.GetMoney();

        // the Tiger breaks it just before the virus's first tick; the object lingers 0.8 s
        kit.Run(0.9f);
        block.DirectDamage(500, false, tiger, true, false);
        Assert.Equal(coins + 8, kit.Level.GetMoney());
        // This run passes 1 s, when the first tick was due, so a second payment of 8 would show.
        kit.Run(0.5f);
        Assert.Equal(coins + 8, kit.Level.GetMoney());
    }

    [Fact]
    public void TheDaemonsChargeMakesTheNextHitHugeThenPowerReturns()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var daemon = kit.PlayerChar("Daemon", 0).Quiet().Idle();
        // The Tiger is not idled, because it has to find and attack the block by itself.
        var tiger = kit.PlayerChar("Tiger", 1).Quiet();
        // The block has to stand in the Tiger's own column to be found.
        int x = (int)tiger.arrayPos.X;
        var block = kit.PlaceBlock(x, 1, health: 5_000_000);
        daemon.SetBuff();
        Assert.Equal(Buff.DaemonCharge, tiger.Power);

        // the Tiger finds the block above it and attacks; one charged hit clears 5 million health
        kit.Run(3f);
        Assert.True(block.isDestroyed);
        Assert.Equal(36, tiger.Power);
        Assert.Equal(Buff.None, tiger.CharBuff!.voidName);
    }

    [Theory]
    // speed divided by the square root of the Ice's level
    [InlineData(1, 0.5f)]
    [InlineData(4, 0.25f)]
    [InlineData(9, 0.5f / 3f)]
    public void CoopFrostSlowsAMonsterForGood(int iceLevel, float speed)
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 77).EmptyBoard();
        var ice = kit.PlayerChar("Ice", 0, iceLevel).Quiet().Idle();
        var block = kit.PlaceBlock(4, 3, health: 1000);

        block.AddBuff("IceFreezeBuff", ice, 8, 12, 5f);
        Assert.True(block.isFreezed);
        Assert.Equal(speed, block.MonsterSpeed, 4);
        // a second frost changes nothing, and the first never ends
        block.AddBuff("IceFreezeBuff", ice, 8, 12, 5f);
        // Twice the 5 s given to AddBuff, so an end by time would show.
        kit.Run(10f);
        Assert.Equal(speed, block.MonsterSpeed, 4);
    }
}

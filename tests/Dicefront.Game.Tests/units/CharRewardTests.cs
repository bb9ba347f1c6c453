/*
 * Checks who is paid when a char destroys a block, and how much. Most tests hand the amounts
 * straight to BlockDestrReward and compare the level's counters before and after; the last one
 * lets a char break a real block, so the payment comes through the whole chain of search, attack
 * and destruction. The side of the char and the battle mode decide which counters grow, and a
 * Hunger may add coins by chance.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Units;

public class CharRewardTests
{
    /// <summary>
    /// Takes a snapshot of the counters, so that tests compare growth and do not depend on the
    /// balances a battle starts with.
    /// </summary>
    private static (int Coins, int Adamant, int Fragments, int Blocks, int EnemyCoins, int EnemyAdamant, int Vitality) Totals(LevelController l) =>
        (l.PlayerMoney.GetValue(), l.PlayerAdamant.GetValue(), l.PlayerFragments.GetValue(), l.PlayersDestrBlocksCount.GetValue(),
         l.EnemyMoney.GetValue(), l.EnemyAdamant.GetValue(), l.playerVitality.GetValue());

    [Fact]
    public void APlayersCharCollectsForThePlayer()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Robot").At(5, 0);
        var before = Totals(board.Level);

        // The arguments are coins, adamant, fragments and the number of blocks, in this order.
        ch.BlockDestrReward(8, 2, 3, 1);

        var after = Totals(board.Level);
        Assert.Equal(before.Coins + 8, after.Coins);
        Assert.Equal(before.Adamant + 2, after.Adamant);
        Assert.Equal(before.Fragments + 3, after.Fragments);
        Assert.Equal(before.Blocks + 1, after.Blocks);
        Assert.Equal(before.EnemyCoins, after.EnemyCoins);
        Assert.Equal(before.EnemyAdamant, after.EnemyAdamant);
    }

    [Fact]
    public void AnOpponentsCharCollectsForTheOpponent()
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.EnemyChar("Robot", 5, 18);
        var before = Totals(board.Level);

        ch.BlockDestrReward(8, 2, 3, 1);

        var after = Totals(board.Level);
        Assert.Equal(before.EnemyCoins + 8, after.EnemyCoins);
        Assert.Equal(before.EnemyAdamant + 2, after.EnemyAdamant);
        Assert.Equal(before.Coins, after.Coins);
        // The block count belongs to the player, so an opponent's char must leave it alone.
        Assert.Equal(before.Blocks, after.Blocks);
    }

    [Fact]
    public void InCoopAnOpponentsCharAlsoPaysThePlayer()
    {
        var board = BattleStage.Start(BattleMode.Coop).EmptyBoard();
        var ch = board.EnemyChar("Robot", 5, 18);
        var before = Totals(board.Level);

        ch.BlockDestrReward(10, 1, 0, 0);

        var after = Totals(board.Level);
        Assert.Equal(before.EnemyCoins + 10, after.EnemyCoins);
        // The coins are not split: 10 go to the opponent and another 10 to the player, and the
        // adamant is doubled in the same way.
        Assert.Equal(before.Coins + 10, after.Coins);
        Assert.Equal(before.Adamant + 1, after.Adamant);
        Assert.Equal(before.EnemyAdamant + 1, after.EnemyAdamant);
    }

    [Theory]
    [InlineData(0, 8 + 2 * 10)]    // the roll hits Hunger's chance: level × multiplier extra coins
    [InlineData(100, 8)]           // 100 is above its chance of 30
    public void AHungerSometimesEatsMore(int roll, int coins)
    {
        var board = BattleStage.Start().EmptyBoard();
        var ch = board.PlayerChar("Hunger").At(5, 0);
        // At level 2 the extra meal is 2 × 10 = 20 coins, so a reward of 8 becomes 28 when the
        // roll succeeds.
        ch.CharLevelChange(2);
        int before = board.Level.PlayerMoney.GetValue();
        // The random source is replaced just before the reward, so the given roll decides whether
        // the extra coins come.
        board.World.Random = new FixedRandom(roll);

        ch.BlockDestrReward(8, 0, 0, 0);

        Assert.Equal(before + coins, board.Level.PlayerMoney.GetValue());
        Assert.Equal(roll == 0, ch.HungryPS!.GameObject.ActiveSelf);
        // The effect switches itself off within 2.1 seconds; in the row without a meal it was
        // never on.
        board.Run(2.1f);
        Assert.False(ch.HungryPS.GameObject.ActiveSelf);
    }

    [Fact]
    public void BreakingABlockPaysItsCostOnce()
    {
        var board = BattleStage.Start().EmptyBoard();
        var block = board.PlaceBlock(5, 5, 30);
        block.SetCost(8);
        var ch = board.PlayerChar("Robot").At(5, 4);
        board.World.Random = new FixedRandom(100);
        int before = board.Level.PlayerMoney.GetValue();

        // Three seconds let the char find the block above it, attack and destroy it. The run is
        // not stopped at the destruction, so a second payment would show up as more than 8 coins
        // or a count above 1.
        board.Run(3f);

        Assert.True(block.isDestroyed);
        Assert.Equal(before + 8, board.Level.PlayerMoney.GetValue());
        Assert.Equal(1, board.Level.PlayersDestrBlocksCount.GetValue());
    }
}

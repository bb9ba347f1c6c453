/*
 * Plays single hits, kills and effects against a block on a staged board and checks health,
 * payment, sounds and status. Each test starts a BattleStage without the opponent, places idle
 * chars and a block of known health, and calls the block directly, so nothing else should act on
 * it. Balances are read before the action and compared as differences. Delayed effects need Run to
 * pass their time, while the results of a direct hit are read at once. A recurring rule is that a
 * block dies and pays once, whatever reaches it afterwards.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class BlockTests
{
    /// <summary>
    /// Picks the text views that share an object with a BlockDamageText. Visibility is not filtered
    /// here, so a test that cares whether the number is on screen checks Visible itself.
    /// </summary>
    private static List<TextView> DamageNumbers(BattleStage f)
    {
        var all = new List<TextView>();
        f.World.FindObjectsOfType(all);
        return all.FindAll(t => t.GetComponent<BlockDamageText>() != null);
    }

    [Fact]
    public void HitBeyondHealthShowsTheWholeHitAndPaysOnce()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var level = f.Level;
        var ch = f.PlayerChar("Mechanic").Idle().At(0, 2);
        var blk = f.BlockAt(0, 3, 30);
        int coins = level.GetMoney();
        int broken = level.PlayersDestrBlocksCount.GetValue();

        // A hit of 50 on 30 health leaves 0 and not -20, while the number shown is the full 50.
        blk.DirectDamage(50, false, ch, false, false);

        Assert.Equal(0, blk.Health);
        Assert.Equal("0", blk.HealthText!.Caption);
        Assert.True(blk.isDestroyed);
        // The cell is free as soon as the hit returns, though the object itself lives on with its
        // death animation and is only gone after the second run below.
        Assert.Null(level.GetBlock(0, 3));
        Assert.Contains(DamageNumbers(f), t => t.Text == "50" && t.Visible);
        Assert.Equal(coins + blk.Cost, level.GetMoney());
        Assert.Equal(broken + 1, level.PlayersDestrBlocksCount.GetValue());
        Assert.Equal(1, blk.TimesPaid);
        Assert.True(blk.Anim!.GetBool("dead"));

        f.Run(1f);
        Assert.True(blk.GameObject.IsDestroyed);
    }

    [Fact]
    public void HitsOfTheSameFrameAndDelayedHitsAfterDeathPayOnlyOnce()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var level = f.Level;
        var a = f.PlayerChar("Mechanic").Idle().At(1, 2);
        var b = f.PlayerChar("Fire").Idle().At(2, 3);
        var blk = f.BlockAt(1, 3, 30);
        var paid = f.RecordPayments();
        int coins = level.GetMoney();

        // Scheduled while the block still lives, so its step comes due after the kill on the next
        // line. The calls after that reach a block already destroyed: a second killer, a plain
        // Destr and a new delayed hit.
        blk.DelayDamage(10, false, 0.3f, a);
        blk.DirectDamage(40, false, a, false, false);
        blk.DirectDamage(40, true, b, false, false);
        blk.Destr(false, false);
        blk.DelayDamage(99, true, 0.1f, b);
        // Runs well past both delays, 0.3 and 0.1 seconds, so a late second payment would show up
        // in the list and in the coins.
        f.Run(1.5f);

        Assert.Equal([blk], paid);
        Assert.Equal(coins + blk.Cost, level.GetMoney());
        // the delayed step found the block destroyed and showed nothing
        Assert.DoesNotContain(DamageNumbers(f), t => t.Text == "10" && t.Visible);
    }

    [Fact]
    public void DelayedHitLandsAfterItsDelayWithTheLatestValues()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var ch = f.PlayerChar("Mechanic").Idle().At(4, 2);
        var blk = f.BlockAt(4, 3, 100);

        blk.DelayDamage(10, false, 0.5f, ch);
        // The later call replaces the stored damage but does not cancel the first step. Both steps
        // then take 25, so 100 falls to 50; separate values would have left 65. The crit flag does
        // not multiply the damage.
        blk.DelayDamage(25, true, 0.5f, ch);
        // Stops at 0.4 seconds, short of the 0.5 delay, then at 0.6, beyond it.
        f.Run(0.4f);
        Assert.Equal(100, blk.Health);
        f.Run(0.2f);
        // both scheduled steps apply the second hit's values
        Assert.Equal(50, blk.Health);
        Assert.Same(ch, blk.AtackedChar);
    }

    [Fact]
    public void RestartClearsWithoutRewards()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var level = f.Level;
        var ch = f.PlayerChar("Mechanic").Idle().At(5, 2);
        var blk = f.BlockAt(5, 3, 30);
        // Takes 5 of 30 health, so the block survives but already has an attacker who could be
        // paid when it goes.
        blk.DirectDamage(5, false, ch, true, false);
        var paid = f.RecordPayments();
        int coins = level.GetMoney();

        // With true as its first argument Destr removes the block without reward. The second call
        // asks for an ordinary destruction and must find it already destroyed, or the coins would
        // change.
        blk.Destr(true, false);
        blk.Destr(false, false);

        Assert.True(blk.isDestroyed);
        Assert.Empty(paid);
        Assert.Equal(coins, level.GetMoney());
    }

    [Theory]
    [InlineData(false, BlockTemplates.DamageClip)]
    [InlineData(true, BlockTemplates.CritClip)]
    public void PlayersHitSoundsAndColoursTheNumber(bool crit, string clip)
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var ch = f.PlayerChar("Mechanic").Idle().At(6, 2);
        var blk = f.BlockAt(6, 3, 500);

        // Only colour and clip depend on the crit flag: the number reads 7 in both cases. With 500
        // health the block survives, so no death gets mixed into the result.
        blk.DirectDamage(7, crit, ch, false, false);

        Assert.Equal(1, f.SoundCount(clip));
        var number = Assert.Single(DamageNumbers(f), t => t.Text == "7");
        var expected = crit ? new Color(1f, 0.6f, 0.2f) : Color.White;
        Assert.Equal(expected.R, number.Color.R, 3);
        Assert.Equal(expected.G, number.Color.G, 3);
        Assert.Equal(expected.B, number.Color.B, 3);
    }

    [Fact]
    public void OpponentsHitsAreSilentHere()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var enemy = f.EnemyChar("Mechanic", 3, 16).Idle();
        var blk = f.BlockAt(3, 15, 500);

        blk.DirectDamage(7, false, enemy, false, true);

        // Silence alone could mean the hit was lost, so the health is checked too: 500 - 7 = 493.
        Assert.Equal(0, f.SoundCount(BlockTemplates.DamageClip));
        Assert.Equal(493, blk.Health);
    }

    [Fact]
    public void OpponentsKillPaysTheOpponent()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var level = f.Level;
        var enemy = f.EnemyChar("Mechanic", 3, 16).Idle();
        var blk = f.BlockAt(3, 15, 20);
        int coins = level.GetMoney();
        int enemyCoins = level.GetEnemyMoney().GetValue();
        // Adamant is paid together with the coins and goes to the same side, so the player's
        // balance of both must stay unchanged.
        blk.Adamant = 3;

        blk.DirectDamage(25, false, enemy, false, true);

        Assert.Equal(coins, level.GetMoney());
        Assert.Equal(enemyCoins + blk.Cost, level.GetEnemyMoney().GetValue());
        Assert.Equal(3, level.EnemyAdamant.GetValue());
        Assert.Equal(0, level.PlayerAdamant.GetValue());
    }

    [Fact]
    public void BombKillsItsSidesNeighboursAndPaysOnce()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var level = f.Level;
        // Left, right and below touch the bomb's cell (3, 4). The char at (5, 4) is two cells
        // away, and the opponent's char at (3, 5) is adjacent but on the other side, so those two
        // must live.
        var left = f.PlayerChar("Mechanic").Idle().At(2, 4);
        var right = f.PlayerChar("Fire").Idle().At(4, 4);
        var below = f.PlayerChar("Mechanic").Idle().At(3, 3);
        var far = f.PlayerChar("Fire").Idle().At(5, 4);
        var otherSide = f.EnemyChar("Mechanic", 3, 5).Idle();
        var bomb = f.BlockAt(3, 4, 1000);
        bomb.isBomb = true;
        var paid = f.RecordPayments();
        int coins = level.GetMoney();

        // Any hit sets a bomb off, however much health is left: 1000 - 5 = 995 remains. The second
        // hit changes neither health nor payment, because the bomb is already destroyed.
        bomb.DirectDamage(5, false, below, false, false);
        bomb.DirectDamage(5, false, far, false, false);

        Assert.True(left.isDead);
        Assert.True(right.isDead);
        Assert.True(below.isDead);
        Assert.False(far.isDead);
        Assert.False(otherSide.isDead);
        Assert.True(bomb.isDestroyed);
        Assert.Equal(995, bomb.Health);
        Assert.Equal([bomb], paid);
        Assert.Equal(coins + bomb.Cost, level.GetMoney());
        Assert.Equal(1, f.SoundCount("explosion"));
    }

    [Fact]
    public void OpponentsBombKillsOnlyOpponentsChars()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var enemy = f.EnemyChar("Mechanic", 7, 13).Idle();
        var mine = f.PlayerChar("Mechanic").Idle().At(8, 14);
        var bomb = f.BlockAt(7, 14, 100);
        bomb.isBomb = true;

        // The attacker stands next to the bomb and dies by its own hit, while the player's char,
        // just as close at (8, 14), is spared.
        bomb.DirectDamage(1, false, enemy, false, true);

        Assert.True(enemy.isDead);
        Assert.False(mine.isDead);
        Assert.True(bomb.isDestroyed);
        // no explosion sound for the opponent's half
        Assert.Equal(0, f.SoundCount("explosion"));
    }

    [Fact]
    public void FireRainPaysThePlayerOnceWhoeverHitBefore()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var level = f.Level;
        var enemy = f.EnemyChar("Mechanic", 2, 16).Idle();
        var blk = f.BlockAt(2, 7, 50);
        blk.Adamant = 2;
        // Makes the opponent the last attacker and leaves 40 health. If the rain paid by attacker,
        // the coins would go to the wrong side.
        blk.DirectDamage(10, false, enemy, false, true);
        var paid = f.RecordPayments();
        int coins = level.GetMoney();
        int enemyCoins = level.GetEnemyMoney().GetValue();

        // The first call kills and pays coins, adamant and the destroyed count to the player. The
        // second must add nothing to any of them.
        blk.DamageFromFireRain(100, true);
        blk.DamageFromFireRain(100, true);

        Assert.True(blk.isDestroyed);
        Assert.Equal([blk], paid);
        Assert.Equal(coins + blk.Cost, level.GetMoney());
        Assert.Equal(enemyCoins, level.GetEnemyMoney().GetValue());
        Assert.Equal(2, level.PlayerAdamant.GetValue());
        Assert.Equal(1, level.PlayersDestrBlocksCount.GetValue());
    }

    [Fact]
    public void BossSensorTakesNoStatusEffects()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var ice = f.PlayerChar("Ice").Idle().At(0, 1);
        var sensor = f.World.Instantiate(BlockTemplates.BossSensor, Vector3.Zero, f.Level.GameObject).GetComponent<Block>()!;
        f.Tick();

        // The same buff name comes from an Ice char as on an ordinary block, so the refusal has to
        // come from the sensor.
        sensor.AddBuff("IceFreezeBuff", ice, 1, 1, 1f);

        Assert.False(sensor.isFreezed);
    }

    [Fact]
    public void BombMarkBlinks()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var blk = f.Level.CreateBlock(f.Level.Transform.Position, 0, 2)!;
        blk.isBomb = true;
        f.Tick();
        Assert.True(blk.ImageCreeps!.ActiveSelf);
        bool first = blk.Indicator!.ActiveSelf;
        // The state is compared with the one read before and not with a fixed value. The run is
        // slightly longer than one period, so the indicator switches once; two switches would look
        // like none.
        f.Run(Block.BombBlinkPeriod + 0.05f);
        Assert.NotEqual(first, blk.Indicator.ActiveSelf);
    }

    [Theory]
    // power = Power + round(basePower × 0.2 × gain) for a player's Virus, crit = CritDamage + round(BaseCritDamage × 0.2 × gain)
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    public void DelayedVirusHitInfectsWithTheGainBonus(bool enemy, byte gain)
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var virus = enemy ? f.EnemyChar("Virus", 0, 16).Idle() : f.PlayerChar("Virus").Idle().At(0, 2);
        virus.GaintLevel = gain;
        var blk = f.BlockAt(0, enemy ? 15 : 3, 100000);
        // At gain 3 the bonus is 0.6 of the base value, so a base of 20 would add 12. An
        // opponent's Virus gets no power bonus, but the crit bonus below applies to both sides.
        // The rounding must match the game's, or a half would be off by one.
        int power = virus.Power + (enemy ? 0 : (int)MathF.Round(virus.basePower * 0.2f * gain, MidpointRounding.ToEven));
        int crit = virus.CritDamage + (int)MathF.Round(virus.BaseCritDamage * 0.2f * gain, MidpointRounding.ToEven);

        // The infection is on the block as soon as this returns, though the hit itself waits half
        // a second. That is why the buff is checked before any time runs.
        blk.DelayDamage(10, false, 0.5f, virus);

        Assert.Equal("BuffAddVirus", blk.BlockBuff!.voidName);
        Assert.Equal(power, blk.BlockBuff.BaseStat);
        Assert.Equal(crit, blk.BlockBuff.BaseStat2);
        // At 0.6 seconds only the hit of 10 has landed. The next run ends at 1.6 seconds, when
        // exactly one infection tick has been added.
        f.Run(0.6f);
        Assert.Equal(100000 - 10, blk.Health);
        f.Run(1f);
        // the infection's first tick a second after the hit
        Assert.Equal(100000 - 10 - power, blk.Health);
    }

    [Fact]
    public void DestroyedBlocksTakeNoInfection()
    {
        var f = BattleStage.Start(seed: 77).WithoutOpponent();
        var virus = f.PlayerChar("Virus").Idle().At(1, 2);
        var blk = f.BlockAt(1, 3, 5);
        blk.DirectDamage(10, false, virus, true, false);

        // Tries both ways to infect: through a Virus char's delayed hit and by adding the buff
        // directly. On a destroyed block both must leave the buff at "none".
        blk.DelayDamage(10, false, 0.5f, virus);
        blk.AddBuff("AtackVirus", virus, 10, 10, 5f);

        Assert.Equal("none", blk.BlockBuff!.voidName);
        Assert.Equal(1, blk.TimesPaid);
    }
}

/*
 * Pins down what a single attack by a char does: the damage for its kind, the side effects on
 * neighbours, timers and projectile, and what is published online. A test stages an empty board
 * through Board, places a block and a char, and usually calls Attack, which fixes the target and
 * the critical roll before StartAtack. Outside Coop an ordinary hit lands within that call, so
 * health can be read without running the clock; Splash neighbours, Virus hits and Coop projectiles
 * need time to pass first.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

public class CharAttackTests
{
    /// <summary>
    /// Larger than the biggest hit tested, 6666666, so the block survives and Tough minus its
    /// health gives the damage dealt.
    /// </summary>
    private const int Tough = 10_000_000;

    /// <summary>
    /// Gain and experience are stored preferences, so they go in through the start callback, before
    /// a char is summoned. Gain is saved under the id of the given kind only, so the kind here must
    /// match the char that attacks.
    /// </summary>
    private static BattleStage Board(string kind, int gain = 0, int exp = 0, int mode = LevelController.ModePVE) =>
        BattleStage.Start(mode, prefs: p =>
        {
            p.SetInt(PrefsKeys.CharGain(CharsClasses.GetCharIDFromName(kind)), gain);
            p.SetInt("UserExp", exp);
        }).EmptyBoard();

    /// <summary>One attack of <paramref name="ch"/> on <paramref name="target"/> with the critical roll forced.</summary>
    private static void Attack(BattleStage board, Char ch, Block target, bool crit)
    {
        ch.AttackedBlock = target;
        // FixedRandom clamps its value into the requested range, so 0 gives the lowest draw, a
        // critical hit, and 100 the highest, a normal one. It stays installed after the attack and
        // also decides later rolls, such as those of Splash neighbours.
        board.World.Random = new FixedRandom(crit ? 0 : 100);
        ch.StartAtack();
    }

    /// <summary>
    /// Expected values are written as base plus bonus. Fire at level 3 deals 60 × 3 = 180, or 90 ×
    /// 3 = 270 on a critical hit, where gain 2 adds 90 × 0.2 × 2 × 3 = 108 on top of the normal 72.
    /// The combo bonus builds on the non-critical 5 even when the hit is critical: combo 2 × 5 ×
    /// level 2 = 20, added to 14.
    /// </summary>
    [Theory]
    // kind, level, gain, critical, experience, target, coins, combo, vitality, damage
    [InlineData("Robot", 1, 0, false, 0, "plain", 0, 0, 100, 20)]
    [InlineData("Fire", 3, 2, false, 0, "plain", 0, 0, 100, 180 + 72)]          // gain bonus round(60 × 0.2 × 2 × 3)
    [InlineData("Fire", 3, 2, true, 0, "plain", 0, 0, 100, 270 + 108 + 72)]     // both gain bonuses on a critical hit
    [InlineData("Fire", 1, 0, true, 500, "plain", 0, 0, 100, 90 + 10)]          // experience adds to critical hits only
    [InlineData("Fire", 1, 0, false, 500, "plain", 0, 0, 100, 60)]
    [InlineData("Master", 1, 0, true, 1000, "plain", 0, 0, 100, 140)]
    [InlineData("Engineer", 2, 1, false, 0, "Boss", 0, 0, 100, 12 + 2 + 120)]
    [InlineData("Engineer", 1, 0, false, 0, "plain", 0, 0, 100, 6)]
    [InlineData("Mechanic", 1, 0, false, 0, "Generator", 0, 0, 100, 20 + 200)]
    [InlineData("Mechanic", 1, 0, false, 0, "Boss", 0, 0, 100, 20)]
    [InlineData("Azart", 1, 0, false, 0, "plain", 1000, 0, 100, 20 + 30)]
    [InlineData("Azart", 2, 0, false, 0, "plain", 1000, 0, 100, 40 + 90)]       // BuffMultiplier 3 + 3 × 2
    [InlineData("Azart", 1, 0, false, 0, "plain", 99, 0, 100, 20 + 2)]          // 297 ÷ 100
    [InlineData("Spirit", 1, 0, false, 0, "adamant", 0, 0, 100, 38 + 76)]
    [InlineData("Spirit", 1, 0, false, 0, "plain", 0, 0, 100, 38)]
    [InlineData("Energy", 2, 0, false, 0, "plain", 0, 0, 70, 46 + 10 * 2)]
    [InlineData("Energy", 1, 0, false, 0, "plain", 0, 0, 100, 23)]
    [InlineData("PremDice2Combo", 1, 0, false, 0, "plain", 0, 3, 100, 5 + 15)]
    [InlineData("PremDice2Combo", 2, 0, true, 0, "plain", 0, 2, 100, 14 + 2 * 5 * 2)]
    [InlineData("Dead", 1, 0, true, 0, "plain", 0, 0, 100, 6666666)]
    public void DamageOfOneHit(string kind, int level, int gain, bool crit, int exp, string target,
        int coins, int combo, int vitality, int damage)
    {
        var board = Board(kind, gain, exp);
        var lvl = board.Level;
        var block = board.PlaceBlock(5, 5, Tough, tag: target is "Boss" or "Generator" ? target : null);
        if (target == "adamant") block.setAdamant(1);
        var ch = board.PlayerChar(kind).At(5, 4);
        if (level > 1) ch.CharLevelChange(level);
        board.Tick();
        // Set after the tick and right before the attack, so the hit sees exactly these values.
        // Vitality is held both as a plain number and in the PlayerVitality object, and both are
        // set so that they agree.
        lvl.PlayerMoney = coins;
        lvl.PlayerComboCount = combo;
        lvl.playerVitality = vitality;
        lvl.PlayerVitality!.Value = vitality;

        Attack(board, ch, block, crit);

        Assert.Equal(damage, Tough - block.Health);
        Assert.Same(ch, block.AtackedChar);
    }

    /// <summary>
    /// Vitality 10 would earn Energy a bonus in the other mode, yet the hit stays at the plain 23
    /// of level 1.
    /// </summary>
    [Fact]
    public void InCoopEnergyGetsNoVitalityBonus()
    {
        var board = Board("Energy", mode: LevelController.ModeCoop);
        var monster = board.PlaceMonster("PlayerMonster", -10f, Tough);
        var ch = board.PlayerChar("Energy").At(3, 9);
        board.Level.PlayerVitality!.Value = 10;

        Attack(board, ch, monster, crit: false);
        // in Coop the projectile carries the hit; the char's own first attack comes only after 1 s
        board.Run(0.6f);

        Assert.Equal(23, Tough - monster.Health);
    }

    /// <summary>
    /// The quarter is cut to a whole number: 39 ÷ 4 gives 9 and 58 ÷ 4 gives 14.
    /// </summary>
    [Theory]
    [InlineData(false, 9)]
    [InlineData(true, 14)]    // CritDamage 58 ÷ 4 on the neighbour's own critical roll
    public void SplashHitsTheFourNeighboursForAQuarter(bool crit, int each)
    {
        var board = Board("Splash");
        var target = board.PlaceBlock(5, 5, Tough);
        var around = new[] { board.PlaceBlock(4, 5, 1000), board.PlaceBlock(6, 5, 1000), board.PlaceBlock(5, 4, 1000), board.PlaceBlock(5, 6, 1000) };
        // Two cells from the target, so it must stay untouched.
        board.PlaceBlock(7, 5, 1000);
        var ch = board.PlayerChar("Splash").At(3, 4);

        Attack(board, ch, target, crit);
        // The neighbours are still whole right after the attack, because the splash follows with a
        // delay. The 0.3 s must cover that delay but not a second attack, which would spoil the
        // exact numbers.
        Assert.All(around, b => Assert.Equal(1000, b.Health));
        board.Run(0.3f);

        Assert.Equal(crit ? 58 : 39, Tough - target.Health);
        Assert.All(around, b => Assert.Equal(1000 - each, b.Health));
        Assert.Equal(1000, board.Level.GetBlock(7, 5)!.Health);
    }

    /// <summary>
    /// Checks on both sides of the half second, at 0.4 s and 0.6 s. Once the hit has landed the
    /// virus drops its target and swaps the attack timer for the search timer, unlike a char that
    /// stays on its block.
    /// </summary>
    [Fact]
    public void AVirusHitLandsHalfASecondLaterAndTheVirusMovesOn()
    {
        var board = Board("Virus");
        var block = board.PlaceBlock(3, 5, Tough);
        var ch = board.PlayerChar("Virus").At(5, 0);

        Attack(board, ch, block, crit: false);
        board.Run(0.4f);
        Assert.Equal(Tough, block.Health);
        board.Run(0.2f);

        Assert.Equal(4, Tough - block.Health);
        Assert.Null(ch.AttackedBlock);
        Assert.False(ch.IsInvoking(ch.StartAtack));
        Assert.True(ch.IsInvoking(ch.FindBlock));
    }

    /// <summary>
    /// The charge replaces the damage of the next hit, and Power must read the ordinary 20 again
    /// straight afterwards.
    /// </summary>
    [Fact]
    public void ADaemonChargeLastsForOneHit()
    {
        var board = Board("Robot");
        var block = board.PlaceBlock(5, 5, Tough);
        var ch = board.PlayerChar("Robot").At(5, 4);
        ch.CharBuff!.BuffDaemonUlta(ch, 0f, CharsClasses.DaemonUltaPower);

        Attack(board, ch, block, crit: false);

        Assert.Equal(6666666, Tough - block.Health);
        Assert.Equal(20, ch.Power);
    }

    /// <summary>
    /// At 20 a hit, the second hit breaks the block of 30. The char then has to find the next block
    /// by itself and climb from row 4 to row 6, the cell just below it.
    /// </summary>
    [Fact]
    public void AfterBreakingItsTargetACharSearchesAgain()
    {
        var board = Board("Robot");
        var first = board.PlaceBlock(5, 5, 30);
        var second = board.PlaceBlock(5, 7, Tough);
        var ch = board.PlayerChar("Robot").At(5, 4);

        board.Run(5f);

        Assert.True(first.isDestroyed);
        Assert.Same(second, ch.AttackedBlock);
        Assert.Equal((5, 6), BattleStage.Cell(ch));
        Assert.True(second.Health < Tough);
    }

    [Fact]
    public void EachShotSendsAProjectileTintedWithTheFrame()
    {
        var board = Board("Robot");
        var block = board.PlaceBlock(5, 5, Tough);
        var ch = board.PlayerChar("Robot").At(5, 4);

        // No time passes after this, so the bullet is still in flight when it is looked up.
        Attack(board, ch, block, crit: false);

        var bullet = board.World.FindObjectOfType<Bullet>();
        Assert.NotNull(bullet);
        Assert.True(bullet.activate);
        Assert.Equal(15f, bullet.speed);
        Assert.False(bullet.isCoopMode);
        Assert.Equal(ch.FrameColor!.Tint, bullet.bulletSprite!.Tint);
        Assert.True(ch.ShotCharAnim!.HasTrigger("shot"));
    }

    [Fact]
    public void APausedOrFrozenCharDoesNotAttack()
    {
        var board = Board("Robot");
        var block = board.PlaceBlock(5, 5, Tough);
        var ch = board.PlayerChar("Robot").At(5, 4);

        // The two conditions are tried one at a time: the freeze is lifted before the pause is
        // set, so neither can hide a failure of the other.
        ch.isFreeze = true;
        Attack(board, ch, block, crit: false);
        ch.isFreeze = false;
        board.Level.pauseGame = true;
        Attack(board, ch, block, crit: false);

        Assert.Equal(Tough, block.Health);
    }

    [Fact]
    public void OnlineEachHitOfTheOwnerGoesToTheStateStream()
    {
        var board = Board("Robot");
        var block = board.PlaceBlock(5, 5, Tough);
        var ch = board.PlayerChar("Robot").At(5, 4);
        board.Level.isOfflineMode = false;
        // NetUpdate is flipped with each hit, not set to true, so only a comparison with its
        // earlier value shows that something was sent.
        bool flag = ch.NetUpdate;

        Attack(board, ch, block, crit: false);

        Assert.Equal(new System.Numerics.Vector2(5, 5), ch.NetAttackedBlockPos);
        Assert.Equal(20, ch.NetDamage);
        Assert.False(ch.NetIsCrit);
        Assert.Equal(0f, ch.NetDelayTime);
        Assert.NotEqual(flag, ch.NetUpdate);
    }

    /// <summary>
    /// The target stands at (5, 5), so a position still at zero proves that nothing was written.
    /// </summary>
    [Fact]
    public void OfflineNothingGoesToTheStateStream()
    {
        var board = Board("Robot");
        var block = board.PlaceBlock(5, 5, Tough);
        var ch = board.PlayerChar("Robot").At(5, 4);

        Attack(board, ch, block, crit: false);

        Assert.Equal(System.Numerics.Vector2.Zero, ch.NetAttackedBlockPos);
        Assert.False(ch.NetUpdate);
    }

    [Fact]
    public void ARemoteCopyOnlyShowsItsKind()
    {
        var board = Board("Fire");
        board.Level.isOfflineMode = false;
        var level = board.Level;
        var obj = board.World.Instantiate(CharTemplate.GameChar);
        var copy = obj.GetComponent<Char>()!;
        // Side, ownership, cell and slot are set before SetParam, the call that could otherwise
        // start the copy's timers. The copy still takes its Power from the kind, but it must not
        // search, attack, move or earn coins from a broken block.
        copy.isEnemy = true;
        copy.IsMine = false;
        copy.SetArrayPos(3, 17);
        level.EnemyBrigada[0] = copy;
        int coins = level.EnemyMoney.GetValue();

        copy.SetParam("Fire");
        copy.BlockDestrReward(8, 1, 0, 0);
        board.Run(3f);

        Assert.Equal(60, copy.Power);
        Assert.False(copy.IsInvoking(copy.FindBlock));
        Assert.False(copy.IsInvoking(copy.StartAtack));
        Assert.Equal((3, 17), BattleStage.Cell(copy));
        Assert.Equal(coins, level.EnemyMoney.GetValue());
    }
}

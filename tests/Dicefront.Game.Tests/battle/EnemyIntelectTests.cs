/*
 * Tests the computer opponent of a PVE battle: how often it decides, what it buys, which chars it
 * merges, and what holds it back. Pve starts a seeded battle at a given player level, Opponent
 * fetches the component, and Place puts chosen chars on the board free of charge. Tests then
 * either run the clock, to see the opponent's own schedule, or call Summon, Merge and Intellect
 * directly. Merge works by chance, so it is tried up to 40 times. A dying char has isDead set at
 * once but holds its entry until it is destroyed, a difference many checks depend on.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Battle;

public class EnemyIntelectTests
{
    /// <summary>
    /// The player level is stored before the battle starts because the opponent takes its rhythm
    /// from it. The first decision comes only after 1 s, so a test that does not run the clock has
    /// the opponent to itself.
    /// </summary>
    private static BattleStage Pve(int playerLevel = 1, int seed = 1234) =>
        BattleStage.Start(seed: seed, prefs: p => p.SetInt("user_level_for_AI", playerLevel));

    private static EnemyIntelect Opponent(BattleStage f) =>
        f.Object(EnemyIntelect.ObjectName).GetComponent<EnemyIntelect>()!;

    /// <summary>
    /// Dying chars are included, since they still hold their entries.
    /// </summary>
    private static int Chars(LevelController level) => level.EnemyBrigada.Count(c => c is not null && !c.IsDestroyed);

    /// <summary>Places opponent chars of the given kinds and levels into entries 0, 1, ...</summary>
    private static Char[] Place(BattleStage f, params (string Kind, int Level)[] chars)
    {
        var level = f.Level;
        var placed = new Char[chars.Length];
        for (int i = 0; i < chars.Length; i++)
        {
            Assert.True(level.SummonEnemy(chars[i].Kind, i));
            placed[i] = level.EnemyBrigada[i]!;
            // A new char has level 1, so only other levels need a change.
            if (chars[i].Level != 1) placed[i].CharLevelChange(chars[i].Level);
        }
        return placed;
    }

    /// <summary>
    /// The times lie on either side of a step. At level 1 the decisions fall at 1 s and 8.6 s, and
    /// the two purchases of each follow within half a second: 0, 1 and 2 chars at 1.1, 1.3 and 1.5
    /// s, and 4 at 9.1 s. At level 10 the second decision falls at 3.6 s, between 3.5 and 4.1. At
    /// level 11 five chars are followed by only two more, because there are seven entries.
    /// </summary>
    [Theory]
    // beginners: a decision every 7.6 s from 1 s on, two purchases each
    [InlineData(1, 1.1f, 0)]
    [InlineData(1, 1.3f, 1)]
    [InlineData(1, 1.5f, 2)]
    [InlineData(2, 8.5f, 2)]
    [InlineData(1, 9.1f, 4)]
    // from level 3 on every 2.6 s
    [InlineData(3, 1.5f, 2)]
    [InlineData(10, 3.5f, 2)]
    [InlineData(10, 4.1f, 4)]
    // from level 11 on five purchases per decision, as long as entries are free
    [InlineData(11, 2.1f, 5)]
    [InlineData(11, 4.1f, 7)]
    public void RhythmAndPurchasesFollowThePlayersLevel(int playerLevel, float seconds, int expected)
    {
        var f = Pve(playerLevel);
        var level = f.Level;
        // Coins are plentiful, so only the rhythm and the free entries limit the count.
        level.IncEnemyMoney(100_000);

        f.Run(seconds);

        Assert.Equal(expected, Chars(level));
    }

    /// <summary>
    /// The opponent starts with 60 coins and the price rises by 10 with each purchase, so 10 + 20 +
    /// 30 uses up everything and leaves a price of 40.
    /// </summary>
    [Fact]
    public void SixtyCoinsBuyThreeCharsAt102030AndThenNothing()
    {
        var f = Pve();
        var level = f.Level;
        var opponent = Opponent(f);

        opponent.Summon();
        Assert.Equal(50, level.EnemyMoney.GetValue());
        opponent.Summon();
        Assert.Equal(30, level.EnemyMoney.GetValue());
        opponent.Summon();
        Assert.Equal(0, level.EnemyMoney.GetValue());
        Assert.Equal("0", level.TextEnemyMoney!.Text);
        Assert.False(level.EnemyCanSummon);
        Assert.Equal(40, level.EnemySummonCost.GetValue());

        // Attempts without enough coins must change neither the squad nor the balance.
        opponent.Summon();
        opponent.Summon();

        Assert.Equal(3, Chars(level));
        Assert.Equal(0, level.EnemyMoney.GetValue());

        // earned coins let it buy again
        level.IncEnemyMoney(40);
        // A balance equal to the price is enough: 40 coins buy at 40 and leave 0.
        Assert.True(level.EnemyCanSummon);
        opponent.Summon();
        Assert.Equal(4, Chars(level));
        Assert.Equal(0, level.EnemyMoney.GetValue());
    }

    [Fact]
    public void PurchasesFillEntriesInOrderOnFreeCellsOfTheTopRowWithSquadKinds()
    {
        var f = Pve();
        var level = f.Level;
        level.IncEnemyMoney(100_000);
        var opponent = Opponent(f);
        // The squad holds ids, which are turned into names because the chars are compared by
        // CharName.
        var squad = level.rndChar!.Squad.Select(Dicefront.Game.Units.CharsClasses.GetCharNameFromID).ToHashSet();

        for (int i = 0; i < 9; i++) opponent.Summon();

        var columns = new HashSet<int>();
        for (int i = 0; i < 7; i++)
        {
            var ch = level.EnemyBrigada[i];
            Assert.NotNull(ch);
            Assert.True(ch.isEnemy);
            Assert.Equal(LevelController.SizeY + 1, (int)ch.arrayPos.Y);
            // The set refuses a column that is already in it, which would mean two chars on one
            // cell.
            Assert.True(columns.Add((int)ch.arrayPos.X), "two opponent chars on one cell");
            Assert.Contains(ch.CharName, squad);
            var cell = level.GetWorldPosFromArray((int)ch.arrayPos.X, (int)ch.arrayPos.Y);
            Assert.Equal(cell.X, ch.Transform.Position.X, 3);
            Assert.Equal(cell.Y, ch.Transform.Position.Y, 3);
            // the player's slots know nothing of them
            Assert.Null(level.GetCharFromPos((int)ch.arrayPos.X, (int)ch.arrayPos.Y, false));
        }
        // seven purchases were paid, the two attempts without an entry were not
        Assert.Equal(10 * 8, level.EnemySummonCost.GetValue());
        // The starting 60 coins are part of the sum: 100,060 less 280 leaves 99,780.
        Assert.Equal(100_060 - (10 + 20 + 30 + 40 + 50 + 60 + 70), level.EnemyMoney.GetValue());
    }

    [Fact]
    public void AnEntryFreedByADeadCharIsFilledByTheNextPurchase()
    {
        var f = Pve();
        var level = f.Level;
        level.IncEnemyMoney(1000);
        var chars = Place(f, ("Fire", 1), ("Ice", 1), ("Wind", 1));

        // a dying char still holds its entry until it is removed
        chars[1].Destr(true);
        Opponent(f).Summon();
        // Entries 0 and 2 are alive and entry 1 is still held by the dying char, so this purchase
        // went to entry 3.
        Assert.Same(chars[1], level.EnemyBrigada[1]);
        Assert.NotNull(level.EnemyBrigada[3]);

        f.Run(1f);
        // Entry 1 has been released by now and is the lowest free one, so it is filled before
        // entry 4.
        Opponent(f).Summon();
        Assert.NotSame(chars[1], level.EnemyBrigada[1]);
        Assert.False(level.EnemyBrigada[1]!.isDead);
        Assert.Null(level.EnemyBrigada[4]);
    }

    /// <summary>
    /// With five chars each decision buys. From six on, a chance of 61 in 101 is about 0.604, and
    /// 2000 decisions keep the share between 0.56 and 0.65. The row with seven shows that the
    /// opponent decides to buy even when no entry is free.
    /// </summary>
    [Theory]
    [InlineData(5, 1.0, 1.0)]
    [InlineData(6, 0.56, 0.65)]
    [InlineData(7, 0.56, 0.65)]
    public void DistinctKindsNeverMergeAndFromSixCharsBuyingIsA61In101Chance(int count, double minShare, double maxShare)
    {
        var f = Pve();
        var level = f.Level;
        level.IncEnemyMoney(1000);
        var opponent = Opponent(f);
        string[] kinds = ["Fire", "Ice", "Wind", "Poison", "Iron", "Electro", "Mechanic"];
        var chars = Place(f, kinds.Take(count).Select(k => (k, 1)).ToArray());
        // Removes the scheduled decisions, so that only the calls in the loop count.
        opponent.CancelInvoke();

        int buys = 0;
        const int decisions = 2000;
        for (int i = 0; i < decisions; i++)
        {
            opponent.Intellect();
            // Intellect schedules the purchase instead of making it at once. The decision is read
            // from the pending call, which is then cancelled, so the squad keeps its size for the
            // next round.
            if (opponent.IsInvoking(opponent.Summon)) buys++;
            opponent.CancelInvoke();
        }

        Assert.InRange(buys / (double)decisions, minShare, maxShare);
        Assert.Equal(0, level.EnemyComboCount);
        for (int i = 0; i < count; i++)
        {
            Assert.Same(chars[i], level.EnemyBrigada[i]);
            Assert.Equal(1, chars[i].CharLevel);
        }
    }

    /// <summary>
    /// At level 11 decisions come every 2.6 s, about a dozen in 30 s. The kinds all differ, so no
    /// merge can free an entry, and a price still at 10 proves that no attempt was charged.
    /// </summary>
    [Fact]
    public void AFullSquadTriesToBuyAndPaysNothing()
    {
        var f = Pve(playerLevel: 11);
        var level = f.Level;
        level.IncEnemyMoney(1000);
        var chars = Place(f, ("Fire", 1), ("Ice", 1), ("Wind", 1), ("Poison", 1), ("Iron", 1), ("Electro", 1), ("Mechanic", 1));

        f.Run(30f);

        Assert.Equal(10, level.EnemySummonCost.GetValue());
        for (int i = 0; i < 7; i++) Assert.Same(chars[i], level.EnemyBrigada[i]);
    }

    /// <summary>
    /// For 4 and 5 the level 4 char goes and the sum is 9, which is allowed; for 8 and 1 the level
    /// 1 char goes. For 5 and 5 neither may go, and 1 and 9 would make 10.
    /// </summary>
    [Theory]
    [InlineData(4, 5, true)]
    [InlineData(5, 4, true)]
    [InlineData(1, 1, true)]
    [InlineData(5, 5, false)]
    [InlineData(8, 1, true)]
    [InlineData(1, 9, false)]
    public void SameKindMergesOnlyWhenTheMergedAwayCharIsAtMostLevel4AndTheSumAtMost9(int level0, int level1, bool merges)
    {
        var f = Pve();
        var level = f.Level;
        level.IncEnemyMoney(1000);
        var opponent = Opponent(f);
        var chars = Place(f, ("Fire", level0), ("Fire", level1));

        // The loop ends with the first merge. Where none is allowed, all 40 attempts run and must
        // leave both chars as they were.
        for (int i = 0; i < 40 && level.EnemyComboCount == 0; i++) opponent.Merge();

        if (!merges)
        {
            Assert.Equal(0, level.EnemyComboCount);
            Assert.False(chars[0].isDead || chars[1].isDead);
            Assert.Equal(level0, chars[0].CharLevel);
            Assert.Equal(level1, chars[1].CharLevel);
            return;
        }
        Assert.Equal(1, level.EnemyComboCount);
        // Either char may be the one that stays when both are low enough, so the roles are read
        // from the result; Single also fails if both or neither died.
        var kept = chars.Single(c => !c.isDead);
        var gone = chars.Single(c => c.isDead);
        Assert.Equal(level0 + level1, kept.CharLevel);
        Assert.True(gone.CharLevel <= EnemyIntelect.MaxMergedAwayLevel);
        // the merged-away char leaves its entry free once it is removed
        f.Run(1f);
        Assert.True(gone.IsDestroyed);
        Assert.Equal(1, Chars(level));
    }

    /// <summary>
    /// Four equal chars offer several pairs at once. After the one successful attempt, a single
    /// char is dead and the levels are 1, 1 and 2, which still add up to 4.
    /// </summary>
    [Fact]
    public void OneMergeAtMostPerAttempt()
    {
        var f = Pve();
        var level = f.Level;
        level.IncEnemyMoney(1000);
        var opponent = Opponent(f);
        var chars = Place(f, ("Fire", 1), ("Fire", 1), ("Fire", 1), ("Fire", 1));

        for (int i = 0; i < 40 && level.EnemyComboCount == 0; i++) opponent.Merge();

        Assert.Equal(1, level.EnemyComboCount);
        Assert.Equal(1, chars.Count(c => c.isDead));
        Assert.Equal(4, chars.Sum(c => c.isDead ? 0 : c.CharLevel));
    }

    /// <summary>
    /// Both orders of entries are tried, so the result cannot depend on which char the opponent
    /// looks at first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMimikCopiesTheOtherKindAtItsOwnLevelAndBothStay(bool mimikFirst)
    {
        var f = Pve();
        var level = f.Level;
        level.IncEnemyMoney(1000);
        var opponent = Opponent(f);
        var chars = mimikFirst ? Place(f, ("Mimik", 2), ("Ice", 3)) : Place(f, ("Ice", 3), ("Mimik", 2));
        var mimik = chars[mimikFirst ? 0 : 1];
        var ice = chars[mimikFirst ? 1 : 0];

        for (int i = 0; i < 40 && level.EnemyComboCount == 0; i++) opponent.Merge();

        // The copy counts as a combo although no char is lost and no level is added.
        Assert.Equal(1, level.EnemyComboCount);
        Assert.Equal("Ice", mimik.CharName);
        Assert.Equal(2, mimik.CharLevel);
        Assert.Equal(ice.CharImg!.Variant, mimik.CharImg!.Variant);
        Assert.Equal("Ice", ice.CharName);
        Assert.Equal(3, ice.CharLevel);
        Assert.False(mimik.isDead || ice.isDead);
    }

    /// <summary>
    /// Two level 1 chars of one kind would otherwise be a permitted pair, so here the kind alone
    /// prevents the merge.
    /// </summary>
    [Fact]
    public void TwoMimiksNeverMerge()
    {
        var f = Pve();
        var level = f.Level;
        level.IncEnemyMoney(1000);
        var opponent = Opponent(f);
        var chars = Place(f, ("Mimik", 1), ("Mimik", 1));

        for (int i = 0; i < 40; i++) opponent.Merge();

        Assert.Equal(0, level.EnemyComboCount);
        Assert.All(chars, c => Assert.Equal(("Mimik", 1, false), (c.CharName, c.CharLevel, c.isDead)));
    }

    /// <summary>
    /// The conditions that each rule out a merge of two otherwise fitting level 1 chars.
    /// </summary>
    public enum Blocker { FewCoins, BothStone, Dead }

    [Theory]
    [InlineData(Blocker.FewCoins)]
    [InlineData(Blocker.BothStone)]
    [InlineData(Blocker.Dead)]
    public void NoMergeWithoutCoinsForASummonBetweenStonesOrWithADeadChar(Blocker blocker)
    {
        var f = Pve();
        var level = f.Level;
        var opponent = Opponent(f);
        var chars = Place(f, ("Fire", 1), ("Fire", 1));
        switch (blocker)
        {
            case Blocker.FewCoins:
                // Of the 60 starting coins 5 remain, less than the summon price of 10.
                level.EnemyDecMoney(55);
                break;
            case Blocker.BothStone:
                // Both chars are turned to stone; a pair with only one stone is not covered by
                // this case.
                chars[0].isFreeze = chars[1].isFreeze = true;
                break;
            case Blocker.Dead:
                // The clock does not run after this, so the dead char still stands in its entry
                // and Merge has to pass it over by its state.
                chars[1].Destr(true);
                break;
        }

        for (int i = 0; i < 40; i++) opponent.Merge();

        Assert.Equal(0, level.EnemyComboCount);
        Assert.Equal(1, chars[0].CharLevel);
        Assert.False(chars[0].isDead);
    }

    [Fact]
    public void APausedOpponentNeitherBuysNorMergesUntilThePauseEnds()
    {
        var f = Pve(playerLevel: 5);
        var level = f.Level;
        level.IncEnemyMoney(1000);
        var opponent = Opponent(f);
        Place(f, ("Fire", 1), ("Fire", 1));

        level.ButtonPressPauseGame();
        Assert.True(opponent.isPaused);
        // Twelve seconds cover several decisions at the 2.6 s rhythm, and the direct calls after
        // them show that Merge and Summon respect the pause as well.
        f.Run(12f);
        for (int i = 0; i < 40; i++) opponent.Merge();
        opponent.Summon();

        Assert.Equal(2, Chars(level));
        Assert.Equal(0, level.EnemyComboCount);
        Assert.Equal(1060, level.EnemyMoney.GetValue());

        // The same button ends the pause.
        level.ButtonPressPauseGame();
        Assert.False(opponent.isPaused);
        // Slightly longer than one 2.6 s interval, so at least one decision falls into the run.
        // Whether it merges or buys is left to chance, and either is accepted.
        f.Run(2.7f);
        Assert.True(Chars(level) > 2 || level.EnemyComboCount > 0);
    }

    /// <summary>
    /// After the event the methods are also called by hand: Summon must add no char and Intellect
    /// must schedule nothing, so the end does not rest on cancelled timers alone.
    /// </summary>
    [Fact]
    public void StopGameEndsTheOpponentForGood()
    {
        var f = Pve(playerLevel: 5);
        var level = f.Level;
        level.IncEnemyMoney(1000);
        var opponent = Opponent(f);

        level.StopGame.Raise();
        f.Run(10f);
        opponent.Summon();
        opponent.Intellect();

        Assert.True(opponent.GameEnd);
        Assert.False(opponent.IsInvoking());
        Assert.Equal(0, Chars(level));
    }

    /// <summary>
    /// The opponent's object exists in these modes too. Even an explicit LevelLoad and a high
    /// player level must not start its decisions.
    /// </summary>
    [Theory]
    [InlineData(LevelController.ModePVP)]
    [InlineData(LevelController.ModeCoop)]
    public void ThereIsNoOpponentInPvpAndCoop(int mode)
    {
        var f = BattleStage.Start(mode, prefs: p => p.SetInt("user_level_for_AI", 20));
        var opponent = Opponent(f);

        opponent.LevelLoad();
        f.Run(10f);

        Assert.False(opponent.IsInvoking(opponent.Intellect));
        Assert.Equal(0, Chars(f.Level));
    }

    [Fact]
    public void AFullTopRowLeavesThePurchaseUnpaid()
    {
        var f = Pve();
        var level = f.Level;
        level.IncEnemyMoney(1000);
        // a row of 12 cells cannot hold more than 12 chars; with 7 entries only the draw can fail,
        // so fill the row's columns through entries the opponent does not use for this check
        level.EnemyBrigada = new Char?[LevelController.SizeX + 1];
        // Each of the 12 calls needs a free column of its own, so success for all of them means
        // that the row is full. The array has 13 entries, which leaves the last one free but
        // without a cell.
        for (int i = 0; i < LevelController.SizeX; i++) Assert.True(level.SummonEnemy("Fire", i));

        // The first call names the free entry and reports the failure. Summon then looks for an
        // entry by itself, and price and coins must stay unchanged after both.
        Assert.False(level.EnemySummonRandomChar(LevelController.SizeX));
        Opponent(f).Summon();

        Assert.Null(level.EnemyBrigada[LevelController.SizeX]);
        Assert.Equal(10, level.EnemySummonCost.GetValue());
        Assert.Equal(1060, level.EnemyMoney.GetValue());
    }
}

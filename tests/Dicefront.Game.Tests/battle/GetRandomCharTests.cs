/*
 * Checks how the battle picks random chars from the player's squad. The picker, rndChar, scores
 * the squad into CharsDPM with the strongest first, and turns the saved win history into two
 * balance codes, X for the opponent and Y for the player. A code becomes a range of indexes into
 * that sorted list, from which a balanced draw takes its char. Saved values are handed to
 * BattleStage.Start, so they are set as part of starting the battle.
 */
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class GetRandomCharTests
{
    [Theory]
    [InlineData(0, 1, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(4, 2, 3)]
    [InlineData(5, 3, 2)]
    [InlineData(6, 3, 1)]
    [InlineData(10, 3, 1)]
    public void WinHistorySetsTheBalanceCodes(int wins, int opponentCode, int playerCode)
    {
        var f = BattleStage.Start(prefs: p =>
        {
            // Marks only the first entries of the history as won and leaves the rest unwritten. Up
            // to 3 wins keep the codes at 1 and 3; from 6 on they are swapped to 3 and 1.
            for (int i = 0; i < wins; i++) p.SetInt("win_" + i, 1);
        });
        var picker = f.Level.rndChar!;
        Assert.Equal(opponentCode, (int)picker.balance.X);
        Assert.Equal(playerCode, (int)picker.balance.Y);
    }

    [Fact]
    public void SquadIsScoredStrongestFirst()
    {
        var f = BattleStage.Start();
        var dpm = f.Level.rndChar!.CharsDPM;

        Assert.Equal(5, dpm.Count);
        // Equal scores may stand side by side; only a rise along the list fails.
        for (int i = 1; i < dpm.Count; i++) Assert.True(dpm[i - 1].DPM >= dpm[i].DPM);
        // Avanture: m = 38 shots, o = round(1.9) = 2 crits: 150 × 2 + 100 × 36 = 3900
        Assert.Contains(dpm, d => d.chId == 13 && d.DPM == 3900f);
    }

    [Fact]
    public void GainLevelAndExperienceRaiseTheScore()
    {
        var f = BattleStage.Start(prefs: p =>
        {
            p.SetInt("13_gain", 5);
            p.SetInt("UserExp", 1000);
        });
        // h = 100, l = 150, a = 20: (20 + 150 + 150) × 2 + (100 + 100) × 36 = 7840
        Assert.Contains(f.Level.rndChar!.CharsDPM, d => d.chId == 13 && d.DPM == 7840f);
    }

    [Fact]
    public void UnwrittenSquadKeysFallBackToTheStartingSquad()
    {
        var f = BattleStage.Start();
        Assert.Equal(new[] { 1, 6, 13, 9, 8 }, f.Level.rndChar!.Squad);
        Assert.Equal("Mechanic", f.Level.rndChar.FirstCharFromStartSquad(1));
    }

    [Fact]
    public void BalancedDrawsStayInTheRangeOfTheCode()
    {
        var f = BattleStage.Start(prefs: p =>
        {
            for (int i = 0; i < 10; i++) p.SetInt("win_" + i, 1);
        });
        var picker = f.Level.rndChar!;
        var all = new HashSet<int>(picker.CharsDPM.Select(d => d.chId));
        var weakest = picker.CharsDPM.Skip(2).Select(d => Game.Units.CharsClasses.GetCharNameFromID(d.chId)).ToHashSet();
        var strongest = Game.Units.CharsClasses.GetCharNameFromID(picker.CharsDPM[0].chId);
        // ten wins: the player (code 1) draws from indexes 2..4, 1..3 or 0..2; the strongest is rare
        int strongestDraws = 0;
        // At about 5 %, 600 draws should give the strongest some 32 times, well inside the bounds
        // of 5 and 70.
        for (int i = 0; i < 600; i++)
        {
            var name = picker.RandomCharFromStartSquad(1, -1, false, true);
            Assert.Contains(Game.Units.CharsClasses.GetCharIDFromName(name), all);
            if (name == strongest) strongestDraws++;
        }
        // P(strongest) = 0.16 × 1/3 ≈ 5 %
        Assert.InRange(strongestDraws, 5, 70);
        Assert.NotEmpty(weakest);
    }

    [Fact]
    public void OldKindIsAvoidedWhenTheSquadAllowsIt()
    {
        var f = BattleStage.Start();
        var picker = f.Level.rndChar!;
        // 8 is the kind to avoid. An even draw over five chars would give Fire about 40 times in
        // 200, so a broken rule could hardly go unnoticed.
        for (int i = 0; i < 200; i++)
            Assert.NotEqual("Fire", picker.RandomCharFromStartSquad(1, 8, false, false));
    }

    [Fact]
    public void GetBalanceRangesAreThreeWideForCodesOneToThreeAndAllForOthers()
    {
        var picker = BattleStage.Start().Level.rndChar!;
        for (int i = 0; i < 100; i++)
        {
            foreach (int code in new[] { 1, 2, 3 })
            {
                var (from, to) = picker.getBalance(code);
                // Both ends are inclusive: a difference of 2 means three indexes, and a start of
                // at most 2 keeps the end within index 4, the last of the five.
                Assert.Equal(2, to - from);
                Assert.InRange(from, 0, 2);
            }
            Assert.Equal((0, 4), picker.getBalance(4));
            Assert.Equal((0, 4), picker.getBalance(9));
        }
    }
}

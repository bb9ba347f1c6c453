/*
 * Drives the end of a battle and checks what the windows show and what is written to the prefs.
 * Running starts a seeded battle without an opponent, and the tests then set adamant, blocks and
 * wave directly on the level instead of playing for them. A plain battle goes through the decision
 * window first, where the player pays gold to go on, stops, or lets the time run out, and only
 * then reaches the result window. Coop and land attacks go straight to the result. Saved amounts
 * land under pending "t_" keys.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class ResultsTests
{
    /// <summary>
    /// The mode is a LevelController constant cast to BattleMode, so the numbers of the two must
    /// agree. Values a battle should start with belong in the prefs callback, which is handed to
    /// Start. The battle has already run for 2.1 seconds when a test receives it, and the fixed
    /// seed makes its random numbers repeat.
    /// </summary>
    private static BattleStage Running(bool landAttack = false, bool premium = false, int mode = LevelController.ModePVE,
        Action<PlayerPrefsSafe>? prefs = null)
    {
        var kit = BattleStage.Start(new BattleLaunch { Mode = (BattleMode)mode, LandAttack = landAttack, Premium = premium }, seed: 4242, prefs: prefs).WithoutOpponent();
        kit.Run(2.1f);
        return kit;
    }

    /// <summary>
    /// The namespace is spelled out because inside this class the bare name WinHistory means this
    /// method.
    /// </summary>
    private static int[] WinHistory(PlayerPrefsSafe prefs) => Dicefront.Game.Storage.WinHistory.Read(prefs);

    /// <summary>
    /// The winner gets both amounts (12 + 7 = 19), a loser gets nothing, and a draw at 5 to 5
    /// leaves the player his own 5. Premium adds half of the shown amount, so 19 becomes 19 + 10 =
    /// 29 in the pending key while the window still shows 19. A defeat leaves 8 seconds to decide,
    /// the other outcomes 7.
    /// </summary>
    [Theory]
    [InlineData(12, 7, false, "Victory", 7f, 19, 19, 1)]
    [InlineData(12, 7, true, "Victory", 7f, 19, 29, 1)]
    [InlineData(7, 12, false, "Defeat", 8f, 0, 0, 0)]
    [InlineData(5, 5, false, "Draw", 7f, 5, 5, 0)]
    public void WhenTheDecisionTimeRunsOutTheAdamantIsSettled(int player, int enemy, bool premium, string title,
        float decisionEnds, int shown, int pending, int win9)
    {
        var kit = Running(premium: premium, prefs: p => p.SetInt("GoldAmount", 50));
        var level = kit.Level;
        level.PlayerAdamant = player;
        level.EnemyAdamant = enemy;

        level.ShowWinOrDefeatWindow();
        Assert.Equal(title, level.TextResTitle!.Text);
        Assert.Equal(player.ToString(), level.TextResPlayerAdamant!.Text);
        Assert.Equal(enemy.ToString(), level.TextResEnemyAdamant!.Text);
        Assert.Equal("x1/50", level.TextKeepPlayingPrice!.Text);
        Assert.True(level.pauseGame);
        // The end check must not go on repeating while the decision is open.
        Assert.False(level.IsInvoking(level.CheckPVELevelComplete));
        bool defeat = title == "Defeat";
        Assert.Equal(!defeat, level.BtnKeepPlaying!.GameObject.ActiveSelf);
        Assert.Equal(defeat, level.BtnWinBack!.GameObject.ActiveSelf);

        // Stops 0.1 seconds short of the end, where the timer still shows 1. The next 0.2 seconds
        // cross it, so the limit is pinned from both sides.
        kit.Run(decisionEnds - 0.1f);
        Assert.True(level.NewPveResWindow!.IsOpen);
        Assert.False(level.PVEBattleResWindow!.IsOpen);
        Assert.Equal("1", level.TextKeepPlayingTimer!.Text);
        kit.Run(0.2f);

        Assert.False(level.NewPveResWindow.IsOpen);
        Assert.True(level.PVEBattleResWindow.IsOpen);
        Assert.Equal(title, level.TextResultReason!.Text);
        Assert.Equal(shown.ToString(), level.TextResultAdamant!.Text);
        // Half of 19 is 9.5, which goes to the even 10. The bonus has its own line and is not part
        // of the shown adamant.
        Assert.Equal(premium ? LevelController.RoundHalfEven(shown * 0.5).ToString() : "0", level.TextResultPremiumBonus!.Text);
        Assert.Equal(pending, kit.Pending("t_AdamantAmount"));
        // Slot 9 holds the newest battle. A draw is stored as 0 just like a defeat, and the
        // default of -1 would reveal that nothing was written.
        Assert.Equal(win9, kit.Prefs.GetInt("win_9", -1));
        Assert.True(level.ResultCup!.ActiveSelf);
        Assert.False(level.ResultCrown!.ActiveSelf);
        Assert.Equal(1, kit.Ads.GoldButtonRequests);
    }

    [Fact]
    public void KeepingOnPlayingCostsOneTwoThreeGoldAndThenNeedsTheGold()
    {
        // The prices 1, 2 and 3 add up to exactly these 6 gold, so the fourth offer, at 4, finds
        // the purse empty.
        var kit = Running(prefs: p => p.SetInt("GoldAmount", 6));
        var level = kit.Level;
        int[] goldAfter = [5, 3, 0];
        for (int i = 0; i < 3; i++)
        {
            level.PlayerAdamant = 3;
            level.ShowWinOrDefeatWindow();
            Assert.True(level.BtnKeepPlaying!.Interactable);
            int wave = level.GameWave.GetValue();

            kit.Click(level.BtnKeepPlaying.GameObject);

            Assert.Equal(goldAfter[i], kit.Prefs.GetInt("GoldAmount", -1));
            Assert.Equal(wave + 1, level.GameWave.GetValue());
            // Paying has to undo what the decision window did: the pause ends, the end check
            // repeats again and the decision timer is cancelled. A timer left running would settle
            // a battle that is still being played.
            Assert.False(level.pauseGame);
            Assert.True(level.IsInvoking(level.CheckPVELevelComplete));
            Assert.False(level.IsInvoking(level.TimerKeepPlaying));
            kit.Run(0.5f);
            Assert.False(level.NewPveResWindow!.IsOpen);
        }

        // 0 gold for a price of 4: the button is shown disabled and pressing it changes nothing
        level.PlayerAdamant = 3;
        level.ShowWinOrDefeatWindow();
        Assert.Equal("x4/0", level.TextKeepPlayingPrice!.Text);
        Assert.False(level.BtnKeepPlaying!.Interactable);
        int before = level.GameWave.GetValue();
        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse when the gold is short.
        level.ButtonPlayNext();
        Assert.Equal(before, level.GameWave.GetValue());
        Assert.True(level.IsPreResultOpen);
        Assert.Equal(0, kit.Prefs.GetInt("GoldAmount", -1));
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(4, 9)]
    public void APlayerOutOfActionIsNotOfferedToPayOn(int player, int enemy)
    {
        // With 100 gold the price is no obstacle, so the disabled buttons can only come from the
        // player being out of action.
        var kit = Running(prefs: p => p.SetInt("GoldAmount", 100));
        var level = kit.Level;
        level.PlayerAdamant = player;
        level.EnemyAdamant = enemy;
        // no char on the board and no coins for a summon: the end check opens the decision
        level.PlayerMoney = level.SummonCost.GetValue() - 1;
        // Long enough for the repeating end check to come round and open the window by itself.
        kit.Run(0.6f);
        Assert.True(level.IsPreResultOpen);
        Assert.False(level.BtnKeepPlaying!.Interactable);
        Assert.False(level.BtnWinBack!.Interactable);

        level.ButtonPlayNext();
        Assert.Equal(1, level.GameWave.GetValue());
        Assert.Equal(100, kit.Prefs.GetInt("GoldAmount", -1));

        // Outlasts both decision times, 7 seconds for the victory and 8 for the defeat. The wave
        // must still be 1 afterwards.
        kit.Run(8.2f);
        Assert.True(level.PVEBattleResWindow!.IsOpen);
        Assert.Equal(1, level.GameWave.GetValue());
        Assert.Equal(player > enemy ? "Victory" : "Defeat", level.ResultReason);
    }

    [Fact]
    public void AskingWhetherThePlayerIsOutOfActionDrawsNoRandomNumber()
    {
        // Two battles with the same seed and the same summon differ only in the ten questions put
        // to one of them. A single number drawn by IsPlayerOutOfAction would shift that battle's
        // sequence, and the next draw from a range of a million would almost surely differ.
        var asked = Running();
        var quiet = Running();
        asked.Summon("Mechanic", 0);
        quiet.Summon("Mechanic", 0);
        for (int i = 0; i < 10; i++) Assert.False(asked.Level.IsPlayerOutOfAction);

        // the same seed and the same moves: the battles' random numbers must still agree
        Assert.Equal(quiet.World.Random.Range(0, 1_000_000), asked.World.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void ADefeatOffersToWinBackAtTheSamePrice()
    {
        var kit = Running(prefs: p => p.SetInt("GoldAmount", 1));
        var level = kit.Level;
        level.EnemyAdamant = 4;
        level.ShowWinOrDefeatWindow();
        Assert.True(level.BtnWinBack!.Interactable);
        Assert.Equal(1, kit.SoundCount("thunder"));

        kit.Click(level.BtnWinBack.GameObject);
        Assert.Equal(0, kit.Prefs.GetInt("GoldAmount", -1));
        Assert.Equal(2, level.GameWave.GetValue());
        // Winning back raises the same counter that prices playing on, so the next offer costs 2
        // whichever button was used.
        Assert.Equal(2, level.KeepPlayingCoinsCounter);
    }

    [Fact]
    public void ARunningWaveCountdownStopsWhenTheBattleIsDecided()
    {
        var kit = Running();
        var level = kit.Level;
        // Taking the treasure sets off the countdown to the next wave, which the check after 0.6
        // seconds confirms before the battle is decided.
        kit.TakeTreasure();
        kit.Run(0.6f);
        Assert.True(level.IsWaveCountdownRunning);

        level.ShowWinOrDefeatWindow();
        level.ButtonStopPlaying();
        // Were the countdown still alive, these 5 seconds would give it time to raise the wave and
        // place new blocks. The wave number and the empty cell at column 5, row 9 show that
        // neither happened.
        kit.Run(5f);
        Assert.False(level.IsWaveCountdownRunning);
        Assert.Equal(1, level.GameWave.GetValue());
        Assert.Null(level.GetBlock(5, 9));
    }

    [Fact]
    public void PressingStopSettlesAtOnceAndTheCountdownIsGone()
    {
        var kit = Running();
        var level = kit.Level;
        level.PlayerAdamant = 8;
        level.EnemyAdamant = 2;
        level.ShowWinOrDefeatWindow();
        // Halfway through the 7 seconds of a victory, so the timer is still pending when stop is
        // pressed.
        kit.Run(3.5f);

        kit.Click(level.BtnStopPlaying!.GameObject);
        Assert.True(level.PVEBattleResWindow!.IsOpen);
        Assert.Equal("10", level.TextResultAdamant!.Text);
        Assert.False(level.IsInvoking(level.TimerKeepPlaying));

        // the decision time would have ended here: nothing is settled twice
        kit.Run(6f);
        // Stop came at 3.5 seconds, and 6 more pass the 7 second mark. Adding the enemy's 2 a
        // second time would give 12 instead of 10.
        Assert.Equal(10, kit.Pending("t_AdamantAmount"));
        Assert.Equal(10, level.PlayerAdamant.GetValue());
    }

    /// <summary>
    /// The bonus is blocks / 20 × wave, with halves going to the even neighbour: 0.5 gives 0, 1.5
    /// and 2.5 both give 2, 3.5 gives 4, and 45 / 20 × 6 = 13.5 gives 14. Coop pays a quarter, 13.5
    /// / 4 = 3.375, so 3. Rounding to 14 first and then rounding 3.5 to even would give 4, so the
    /// order matters.
    /// </summary>
    [Theory]
    [InlineData(45, 6, LevelController.ModePVE, 14)]
    [InlineData(45, 6, LevelController.ModeCoop, 3)]
    [InlineData(10, 1, LevelController.ModePVE, 0)]
    [InlineData(30, 1, LevelController.ModePVE, 2)]
    [InlineData(50, 1, LevelController.ModePVE, 2)]
    [InlineData(70, 1, LevelController.ModePVE, 4)]
    public void TheWaveBonusRoundsHalvesToEven(int destroyed, int wave, int mode, int bonus)
    {
        var kit = Running(mode: mode);
        var level = kit.Level;
        level.PlayersDestrBlocksCount = destroyed;
        level.GameWave = wave;

        if (mode == LevelController.ModeCoop) level.ShowCoopGameOverResult();
        else
        {
            // The decision window is skipped here, so the reason it would have set is filled in by
            // hand before the result is shown.
            level.ResultReason = "Victory";
            level.ShowPveBattleResultWindow();
        }

        Assert.Equal(bonus, level.PlayerWaveBonusExp);
        Assert.Equal(bonus.ToString(), level.TextResultWaveBonus!.Text);
        Assert.Equal(destroyed.ToString(), level.TextResultExp!.Text);
        Assert.Equal(wave.ToString(), level.TextResultWaves!.Text);
        // Destroyed blocks count one experience apiece here, and the wave bonus comes on top: 14 +
        // 45 = 59 for the first case.
        Assert.Equal(bonus + destroyed, kit.Pending("t_UserExp"));
        if (mode == LevelController.ModeCoop) Assert.Equal("Game over", level.TextResultReason!.Text);
    }

    [Fact]
    public void APlainBattleShiftsTheWinHistoryOnceAndOtherBattlesLeaveIt()
    {
        // Index 0 is the oldest battle. A win drops that 1, moves the others down one place and
        // puts the new 1 at index 9. Land attacks and coop must return the list unchanged.
        int[] history = [1, 0, 1, 1, 0, 0, 1, 0, 1, 1];
        void Seed(PlayerPrefsSafe p)
        {
            for (int i = 0; i < 10; i++) p.SetInt("win_" + i, history[i]);
        }

        var plain = Running(prefs: Seed);
        plain.Level.PlayerAdamant = 4;
        plain.Level.ShowWinOrDefeatWindow();
        plain.Level.ButtonStopPlaying();
        Assert.Equal(new[] { 0, 1, 1, 0, 0, 1, 0, 1, 1, 1 }, WinHistory(plain.Prefs));

        var land = Running(landAttack: true, prefs: Seed);
        land.Level.LeaveBattle();
        Assert.Equal(history, WinHistory(land.Prefs));

        var coop = Running(mode: LevelController.ModeCoop, prefs: Seed);
        coop.Level.ShowCoopGameOverResult();
        Assert.Equal(history, WinHistory(coop.Prefs));
    }

    /// <summary>
    /// Ends one battle by several routes and expects the bookkeeping of a single one. Pending
    /// adamant is added to what is already there (4 + 19 = 23), AdBust goes down once from 2 to 1,
    /// the daily task counts the 40 blocks once and one interstitial is loaded. With these prefs
    /// the blocks pay double experience, but the wave bonus does not.
    /// </summary>
    [Fact]
    public void AResultIsSavedExactlyOnce()
    {
        var kit = Running(prefs: p =>
        {
            p.SetInt("CurrentTaskID", 1);
            p.SetInt("UserExp", 300);
            p.SetInt("AdBust", 2);
            p.SetInt("win_9", 1);
            // an amount the lobby has not folded in yet stays
            p.SetInt("t_AdamantAmount", 4);
        });
        var level = kit.Level;
        level.PlayerAdamant = 12;
        level.EnemyAdamant = 7;
        level.PlayersDestrBlocksCount = 40;
        level.GameWave = 3;

        // Only the first stop may settle and save. The calls after it must see that the result is
        // saved and leave everything alone, including the title, which has to stay "Victory" and
        // not turn into "Mission complete". The 10 second run lets a delayed end come due.
        level.ShowWinOrDefeatWindow();
        level.ButtonStopPlaying();
        level.ButtonStopPlaying();
        level.ShowPveBattleResultWindow();
        level.SavePVEBattleResult();
        level.EndBattle("Mission complete", 1f);
        level.LeaveBattle();
        level.ButtonOKPressLeaveBattle();
        kit.Run(10f);

        Assert.True(level.isBattleResultSaved);
        Assert.Equal("Victory", level.TextResultReason!.Text);
        Assert.Equal(4 + 19, kit.Pending("t_AdamantAmount"));
        // round(40 / 20 × 3) + 40 × 2
        Assert.Equal(6 + 80, kit.Pending("t_UserExp"));
        Assert.Equal(0, kit.Pending("t_GlobalMapExp"));
        Assert.Equal(40, kit.Prefs.GetInt("CurrentDailyTaskCount", 0));
        Assert.Equal(1, kit.Prefs.GetInt("AdBust", 0));
        Assert.Equal(1, kit.Prefs.GetInt("win_8", -1));
        Assert.Equal(1, kit.Prefs.GetInt("win_9", -1));
        Assert.Equal(1, kit.Ads.InterstitialLoads);
        Assert.False(level.LeaveWindow!.IsOpen);
    }

    /// <summary>
    /// The sector bonus multiplies the adamant, 10 × 3 = 30, while premium adds half of the
    /// unmultiplied 10, giving 35 and not 45. Experience goes to the global map key instead of the
    /// player's own.
    /// </summary>
    [Theory]
    [InlineData(3, false, 30)]
    [InlineData(3, true, 35)]
    [InlineData(1, false, 10)]
    public void ALandAttackPaysInfluenceAndTheLandsAdamantMultiplier(int sectorBonus, bool premium, int pendingAdamant)
    {
        var kit = Running(landAttack: true, premium: premium, prefs: p =>
        {
            p.SetInt("sector_bonus", sectorBonus);
            p.Store.SetString("atk_vis_land_name", "Greenvale");
        });
        var level = kit.Level;
        level.PlayerAdamant = 10;
        level.PlayersDestrBlocksCount = 20;
        level.GameWave = 2;

        // leaving a land attack ends it at once
        level.LeaveBattle();

        Assert.False(level.LeaveWindow!.IsOpen);
        Assert.True(level.PVEBattleResWindow!.IsOpen);
        Assert.Equal("Mission complete", level.TextResultReason!.Text);
        Assert.Equal(pendingAdamant, kit.Pending("t_AdamantAmount"));
        // round(20 / 20 × 2) + 20 × 1
        Assert.Equal(22, kit.Pending("t_GlobalMapExp"));
        Assert.Equal(0, kit.Pending("t_UserExp"));
        Assert.True(level.ResultCrown!.ActiveSelf);
        Assert.True(level.ResultCrownBonus!.ActiveSelf);
        Assert.False(level.ResultCup!.ActiveSelf);
        Assert.False(level.ResultCupBonus!.ActiveSelf);
        Assert.Equal("Greenvale", level.TextResultLandName!.Text);
        Assert.Equal(sectorBonus > 1, level.ResultSectorBonus!.ActiveSelf);
        if (sectorBonus > 1)
        {
            Assert.Equal("x3 =", level.TextSectorBonusLine!.Text);
            // Stays 30 with premium too, since the premium 5 is not part of this line.
            Assert.Equal("30", level.TextSectorBonusAdamant!.Text);
        }
        Assert.False(level.BtnSummon!.Interactable);

        // the rows close up when the multiplier line is not shown
        kit.Tick();
        float Y(string name) => kit.Object(name).GetComponent<Engine.RectTransform>()!.AnchoredPosition.Y;
        // The distance between two neighbouring rows is the unit. It is positive because Y grows
        // upwards and RowExp stands above RowWaves. With the multiplier line in between, the
        // adamant and premium rows are two units apart, without it just one.
        float step = Y("RowExp") - Y("RowWaves");
        Assert.True(step > 50f, $"rows {step} apart");
        Assert.Equal(step * (sectorBonus > 1 ? 2 : 1), Y("RowAdamant") - Y("RowPremiumBonus"), 1);
    }

    [Fact]
    public void LeavingCoopEndsAtOnceWithAQuarterOfTheWaveBonus()
    {
        var kit = Running(mode: LevelController.ModeCoop);
        var level = kit.Level;
        level.PlayersDestrBlocksCount = 45;
        level.GameWave = 6;
        level.LeaveBattle();

        Assert.Equal("Mission complete", level.TextResultReason!.Text);
        // 45 / 20 × 6 = 13.5, and a quarter of that rounds to 3. The pending experience is then 45
        // + 3 = 48, so leaving pays the same as a coop game over.
        Assert.Equal(3, level.PlayerWaveBonusExp);
        Assert.Equal(48, kit.Pending("t_UserExp"));
    }

    /// <summary>
    /// Surrender sets the player's adamant and blocks to 0 before the outcome is judged. Against 5
    /// that is a defeat, against 0 a draw, even though the player was ahead with 9.
    /// </summary>
    [Theory]
    [InlineData(5, "Defeat")]
    [InlineData(0, "Draw")]
    public void SurrenderingAPlainBattleGivesUpTheAdamantAndStillOffersToPlayOn(int enemyAdamant, string title)
    {
        var kit = Running(prefs: p => p.SetInt("GoldAmount", 3));
        var level = kit.Level;
        level.PlayerAdamant = 9;
        level.PlayersDestrBlocksCount = 30;
        level.EnemyAdamant = enemyAdamant;

        level.LeaveBattle();
        Assert.True(level.LeaveWindow!.IsOpen);
        Assert.False(level.pauseGame);
        kit.Click(kit.Object("BtnSurrender"));

        Assert.Equal(0, level.PlayerAdamant.GetValue());
        Assert.Equal(0, level.PlayersDestrBlocksCount.GetValue());
        Assert.True(level.IsPreResultOpen);
        Assert.Equal(title, level.TextResTitle!.Text);
        // A defeat offers to win back, a draw to keep playing; both need the player to be still
        // able to act.
        var offer = enemyAdamant > 0 ? level.BtnWinBack! : level.BtnKeepPlaying!;
        Assert.True(offer.GameObject.ActiveSelf && offer.Interactable);

        // Longer than either decision time, so the battle settles without a press. With no blocks
        // left, the experience and the wave bonus are both 0.
        kit.Run(9f);
        Assert.Equal(title, level.TextResultReason!.Text);
        Assert.Equal("0", level.TextResultAdamant!.Text);
        Assert.Equal(0, kit.Pending("t_UserExp"));
    }

    [Fact]
    public void CancellingTheLeaveWindowKeepsPlaying()
    {
        var kit = Running();
        var level = kit.Level;
        level.PlayerAdamant = 9;
        kit.Click(kit.Object("BtnLeaveBattle"));
        Assert.True(level.LeaveWindow!.IsOpen);

        kit.Click(kit.Object("BtnCancel"));
        kit.Run(0.5f);
        Assert.False(level.LeaveWindow.IsOpen);
        Assert.Equal(9, level.PlayerAdamant.GetValue());
        // Opening the leave window neither pauses the battle nor stops the end check, so
        // cancelling has nothing to restore.
        Assert.True(level.IsInvoking(level.CheckPVELevelComplete));
    }

    [Fact]
    public void TheVictoryWindowPlaysItsFanfaresAndPutsThemAwayWhenHidden()
    {
        var kit = Running();
        var level = kit.Level;
        level.PlayerAdamant = 2;
        level.ShowWinOrDefeatWindow();

        Assert.Equal("win", level.NewPveResAnim!.LastTrigger);
        Assert.True(level.FanfarsAnim!.GameObject.ActiveSelf);
        Assert.False(level.CloudsAnim!.GameObject.ActiveSelf);
        Assert.Equal(1, kit.SoundCount("swoosh"));
        Assert.Equal(1, kit.SoundCount("fanfare"));

        level.ButtonStopPlaying();
        // Gives the hide animation time to finish. The window and the fanfares are switched off
        // only after it, while the "hide" trigger can still be read.
        kit.Run(0.5f);
        Assert.False(level.NewPveResWindow!.GameObject.ActiveSelf);
        Assert.Equal("hide", level.FanfarsAnim.LastTrigger);
        Assert.False(level.FanfarsAnim.GameObject.ActiveSelf);
    }
}

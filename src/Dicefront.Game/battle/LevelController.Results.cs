using Dicefront.Engine;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

// How a PVE or Coop battle ends: the pre-result window with its paid continuation, the settling of
// adamant, the result window and the hand-over of the earnings to the lobby as pending amounts.
public partial class LevelController
{
    /// <summary>Coop pays a quarter of the wave bonus.</summary>
    public const float CoopWaveBonusFactor = 0.25f;
    /// <summary>Seconds to decide after a victory or a draw; a defeat gives one more.</summary>
    public const int DecisionTimeWin = 5;
    public const int DecisionTimeDefeat = 6;

    /// <summary>The wave bonus of experience of the last result.</summary>
    public int PlayerWaveBonusExp;
    /// <summary>Localization key of the reason shown on the result window.</summary>
    public string ResultReason = "";

    // ---- pre-result window ----

    public Window? NewPveResWindow;
    /// <summary>The pre-result window's own animation ("win", "defeat", "reset").</summary>
    public Animator? NewPveResAnim;
    public Label? TextResTitle;
    public Label? TextResPlayerAdamant;
    public Label? TextResEnemyAdamant;
    /// <summary>"x" + price + "/" + gold.</summary>
    public Label? TextKeepPlayingPrice;
    public Label? TextKeepPlayingTimer;
    public Button? BtnKeepPlaying;
    public Button? BtnWinBack;
    public Button? BtnStopPlaying;
    public Animator? FanfarsAnim;
    public Animator? CloudsAnim;

    // ---- result window ----

    public Window? PVEBattleResWindow;
    public Label? TextResultAdamant;
    public Label? TextResultExp;
    public Label? TextResultWaves;
    public Label? TextResultWaveBonus;
    public Label? TextResultPremiumBonus;
    public Label? TextResultReason;
    public SceneObject? ResultCrown;
    public SceneObject? ResultCrownBonus;
    public Label? TextResultCrownBonus;
    public Label? TextResultLandName;
    /// <summary>The land's adamant multiplier line: "x" + b + " =" and the multiplied adamant.</summary>
    public SceneObject? ResultSectorBonus;
    public Label? TextSectorBonusLine;
    public Label? TextSectorBonusAdamant;
    public SceneObject? ResultCup;
    public SceneObject? ResultCupBonus;
    public Label? TextResultCupBonus;

    public Window? LeaveWindow;

    public SoundPlayer? FanfareSound;
    public SoundPlayer? ThunderSound;
    public SoundPlayer? EndBattleSound;
    public SoundPlayer? DefeatSound;

    private bool _preResultOpen;
    private bool _pausedForPreResult;

    /// <summary>True while the pre-result window waits for the player's decision.</summary>
    public bool IsPreResultOpen => _preResultOpen;

    /// <summary>
    /// No char on the board and no coins for a summon. Such a player cannot play the next wave, and paying
    /// on would only skip waves for their bonus, so no continuation is offered.
    /// </summary>
    public bool IsPlayerOutOfAction => GetRandomCharNumberFromBrigada(false, "None") == -1 && PlayerMoney < SummonCost;

    /// <summary>The gold total the keep-playing price is paid from.</summary>
    public int PlayerGold => Prefs.GetInt(PrefsKeys.GoldAmount, 0);

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static int RoundHalfEven(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>The wave bonus: destroyed blocks / 20 × wave × factor, rounded.</summary>
    public static int WaveBonus(int destroyedBlocks, int wave, double factor) =>
        RoundHalfEven(destroyedBlocks / 20.0 * wave * factor);

    /// <summary>The premium part of the adamant: half of it, rounded.</summary>
    public static int PremiumPart(int adamant) => RoundHalfEven(adamant * 0.5);

    // ---- pre-result window ----

    /// <summary>Pauses the battle and shows who leads by adamant, with the offer to keep playing.</summary>
    public void ShowWinOrDefeatWindow()
    {
        // one decision at a time, and none after the battle has been settled
        if (_preResultOpen || isBattleResultSaved) return;
        _preResultOpen = true;

        CancelInvoke(CheckPVELevelComplete);
        // a countdown left running would build the next wave behind the window
        CancelInvoke(NewWaveTimer);
        TextNewWaveTimer?.GameObject.SetActive(false);
        StopBattleMusic();
        // listeners toggle their own flags; a battle already paused by the player stays paused
        _pausedForPreResult = !pauseGame;
        if (_pausedForPreResult) ButtonPressPauseGame();

        if (TextResEnemyAdamant is not null) TextResEnemyAdamant.Text = EnemyAdamant.ToString();
        if (TextResPlayerAdamant is not null) TextResPlayerAdamant.Text = PlayerAdamant.ToString();
        int gold = PlayerGold;
        ShowKeepPlayingPrice(gold);
        bool affordable = gold >= KeepPlayingCoinsCounter && !IsPlayerOutOfAction;

        if (PlayerAdamant > EnemyAdamant)
        {
            FanfareSound?.PlaySound();
            SetTitle("Victory");
            ShowKeepPlayingButtons(keepPlaying: true, affordable);
            NewPveResWindow?.Show();
            NewPveResAnim?.SetTrigger("win");
            TimerKeepPlayingCounter = DecisionTimeWin;
            FanfarsAnim?.SetTrigger("show");
        }
        else if (PlayerAdamant < EnemyAdamant)
        {
            ThunderSound?.PlaySound();
            SetTitle("Defeat");
            ShowKeepPlayingButtons(keepPlaying: false, affordable);
            NewPveResWindow?.Show();
            NewPveResAnim?.SetTrigger("defeat");
            TimerKeepPlayingCounter = DecisionTimeDefeat;
            CloudsAnim?.SetTrigger("show");
        }
        else
        {
            SetTitle("Draw");
            ShowKeepPlayingButtons(keepPlaying: true, affordable);
            NewPveResWindow?.Show();
            TimerKeepPlayingCounter = DecisionTimeWin;
        }
        if (TextKeepPlayingTimer is not null) TextKeepPlayingTimer.Text = TimerKeepPlayingCounter.ToString();

        CancelInvoke(TimerKeepPlaying);
        InvokeRepeating(TimerKeepPlaying, 3f, 1f);
    }

    private void SetTitle(string key)
    {
        if (TextResTitle is not null) TextResTitle.Text = Translate(key);
    }

    private void ShowKeepPlayingPrice(int gold)
    {
        if (TextKeepPlayingPrice is not null) TextKeepPlayingPrice.Text = "x" + KeepPlayingCoinsCounter + "/" + gold;
    }

    private void ShowKeepPlayingButtons(bool keepPlaying, bool affordable)
    {
        if (BtnKeepPlaying is not null)
        {
            BtnKeepPlaying.GameObject.SetActive(keepPlaying);
            BtnKeepPlaying.Interactable = affordable;
        }
        if (BtnWinBack is not null)
        {
            BtnWinBack.GameObject.SetActive(!keepPlaying);
            BtnWinBack.Interactable = affordable;
        }
    }

    /// <summary>One second of the decision countdown; at 0 the battle is settled.</summary>
    public void TimerKeepPlaying()
    {
        TimerKeepPlayingCounter -= 1;
        if (TextKeepPlayingTimer is not null) TextKeepPlayingTimer.Text = Math.Max(0, TimerKeepPlayingCounter).ToString();
        CountdownSound?.PlaySound();
        if (TimerKeepPlayingCounter > 0) return;
        CancelInvoke(TimerKeepPlaying);
        ButtonStopPlaying();
    }

    /// <summary>Bound to the keep-playing and win-back buttons: pays the price in gold and plays the next wave.</summary>
    public void ButtonPlayNext()
    {
        if (!_preResultOpen) return;
        int gold = PlayerGold;
        int price = KeepPlayingCoinsCounter;
        if (gold < price || IsPlayerOutOfAction) return;

        Prefs.SetInt(PrefsKeys.GoldAmount, gold - price);
        KeepPlayingCoinsCounter += 1;
        CancelInvoke(TimerKeepPlaying);
        _preResultOpen = false;

        if (Prefs.GetInt(PrefsKeys.MusicOn, PrefsKeys.MusicOnDefault) == 1) MusicPVE?.PlaySound();
        if (pauseGame) ButtonPressPauseGame();
        _pausedForPreResult = false;

        InvokeRepeating(CheckPVELevelComplete, 0f, 0.5f);
        NewPveResAnim?.SetTrigger("reset");
        NewPveResWindow?.Close();
        PlayNext();
    }

    /// <summary>Bound to the stop button, and called when the decision time runs out: settles the adamant.</summary>
    public void ButtonStopPlaying()
    {
        if (!_preResultOpen) return;
        _preResultOpen = false;
        CancelInvoke(TimerKeepPlaying);
        NewPveResWindow?.Close();

        if (PlayerAdamant > EnemyAdamant)
        {
            PlayerAdamant += EnemyAdamant;
            EndBattleSound?.PlaySound();
            ResultReason = "Victory";
        }
        else if (PlayerAdamant < EnemyAdamant)
        {
            PlayerAdamant = 0;
            DefeatSound?.PlaySound();
            ResultReason = "Defeat";
        }
        else
        {
            ResultReason = "Draw";
        }
        ShowAdamant();
        ShowPveBattleResultWindow();
    }

    // ---- final results ----

    /// <summary>Fills and shows the result window with <see cref="ResultReason"/>, then saves the result.</summary>
    public void ShowPveBattleResultWindow() => ShowFinalResult(ResultReason, IsCoop ? CoopWaveBonusFactor : 1f);

    /// <summary>The Coop battle is lost: its result pays a quarter of the wave bonus.</summary>
    public void ShowCoopGameOverResult() => ShowFinalResult("Game over", CoopWaveBonusFactor);

    /// <summary>Ends the battle at once (energy out, a land attack or Coop left) and shows the final result.</summary>
    public void EndBattle(string reason, float waveBonusFactor)
    {
        if (isBattleResultSaved) return;
        EndBattleSound?.PlaySound();
        CancelInvoke();
        StopGame.Raise();
        SetSummonInteractable(false);
        ShowFinalResult(reason, waveBonusFactor);
    }

    private void ShowFinalResult(string reason, float waveBonusFactor)
    {
        // a result is shown and paid once per battle
        if (isBattleResultSaved) return;
        ResultReason = reason;
        Ads.ShowButtonAdForGetGold();

        int adamant = PlayerAdamant.GetValue();
        int destroyed = PlayersDestrBlocksCount.GetValue();
        int wave = GameWave.GetValue();
        if (TextResultAdamant is not null) TextResultAdamant.Text = adamant.ToString();
        if (TextResultExp is not null) TextResultExp.Text = destroyed.ToString();
        if (TextResultWaves is not null) TextResultWaves.Text = wave.ToString();

        PlayerWaveBonusExp = WaveBonus(destroyed, wave, waveBonusFactor);
        if (TextResultWaveBonus is not null) TextResultWaveBonus.Text = PlayerWaveBonusExp.ToString();
        if (TextResultPremiumBonus is not null)
            TextResultPremiumBonus.Text = premiumBonus == 1 ? "0" : PremiumPart(adamant).ToString();
        if (TextResultReason is not null)
        {
            TextResultReason.Text = Translate(reason);
            TextResultReason.Color = ResultWindows.ReasonColor(reason);
        }

        PVEBattleResWindow?.Show();
        SavePVEBattleResult();
    }

    /// <summary>Hands the battle's earnings to the lobby as pending amounts; only the first call of a battle counts.</summary>
    public void SavePVEBattleResult()
    {
        if (isBattleResultSaved) return;
        isBattleResultSaved = true;

        var prefs = Prefs;
        int adamant = PlayerAdamant.GetValue();
        int destroyed = PlayersDestrBlocksCount.GetValue();
        int premium = premiumBonus == 2 ? PremiumPart(adamant) : 0;
        int earnedAdamant = premium + adamant;
        int earnedPoints = PlayerWaveBonusExp + destroyed * AdBust;

        if (its_land_attack_mode)
        {
            ResultCrown?.SetActive(true);
            if (TextResultLandName is not null) TextResultLandName.Text = prefs.Store.GetString(PrefsKeys.AtkVisLandName, "");
            ResultCrownBonus?.SetActive(true);
            if (TextResultCrownBonus is not null) TextResultCrownBonus.Text = "+" + earnedPoints;
            ResultCup?.SetActive(false);
            ResultCupBonus?.SetActive(false);
            AddPending(PrefsKeys.PendingGlobalMapExp, earnedPoints);

            int b = prefs.GetInt(PrefsKeys.SectorBonus, PrefsKeys.SectorBonusDefault);
            if (b > 1)
            {
                if (TextSectorBonusLine is not null) TextSectorBonusLine.Text = "x" + b + " =";
                if (TextSectorBonusAdamant is not null) TextSectorBonusAdamant.Text = (adamant * b).ToString();
                ResultSectorBonus?.SetActive(true);
                earnedAdamant = premium + adamant * b;
            }
            else
            {
                ResultSectorBonus?.SetActive(false);
            }
        }
        else
        {
            ResultCrown?.SetActive(false);
            ResultCrownBonus?.SetActive(false);
            ResultSectorBonus?.SetActive(false);
            if (TextResultLandName is not null) TextResultLandName.Text = "";
            ResultCup?.SetActive(true);
            ResultCupBonus?.SetActive(true);
            if (TextResultCupBonus is not null) TextResultCupBonus.Text = "+" + earnedPoints;
            AddPending(PrefsKeys.PendingUserExp, earnedPoints);
            if (IsPlainPVE) SaveWinrate();
        }
        AddPending(PrefsKeys.PendingAdamantAmount, earnedAdamant);

        SaveDailyTasks();
        // the multiplier serves one battle
        prefs.SetInt(PrefsKeys.AdBust, 1);
        StopBattleMusic();
        if (prefs.GetInt(PrefsKeys.UserExp, 0) > 200) Ads.PreloadInterAD();
    }

    // Earnings add to what is already pending, so a result not yet folded in by the lobby is never lost.
    private void AddPending(string key, int amount)
    {
        var prefs = Prefs;
        prefs.SetInt(key, prefs.GetInt(key, 0) + amount);
    }

    /// <summary>Shifts the win history and records this battle: won only when the player ends with more adamant.</summary>
    public void SaveWinrate() => WinHistory.Record(Prefs, PlayerAdamant > EnemyAdamant);

    /// <summary>Adds this battle's progress to the daily task that was current when it began.</summary>
    public void SaveDailyTasks()
    {
        if (IsPVP) return;
        int add = CurrentDailyTaskID switch
        {
            1 => PlayersDestrBlocksCount.GetValue(),
            2 => PlayerAdamant.GetValue(),
            4 => GameWave.GetValue(),
            _ => 0,
        };
        if (add == 0) return;
        var prefs = Prefs;
        prefs.SetInt(PrefsKeys.CurrentDailyTaskCount, prefs.GetInt(PrefsKeys.CurrentDailyTaskCount, 0) + add);
    }

    private void StopBattleMusic()
    {
        MusicPVE?.StopSound();
        MusicBattle?.StopSound();
    }

    // ---- leaving ----

    /// <summary>Bound to the leave button: Coop and land attacks end at once, otherwise the player confirms first.</summary>
    public void LeaveBattle()
    {
        if (OnlineUnavailable)
        {
            ExitToLobby();
            return;
        }
        if (isBattleResultSaved || _preResultOpen || pvpBattleEnd) return;
        if (IsCoop || its_land_attack_mode)
        {
            EndBattle("Mission complete", IsCoop ? CoopWaveBonusFactor : 1f);
            return;
        }
        LeaveWindow?.Show();
    }

    /// <summary>Bound to the leave window's cancel button.</summary>
    public void ButtonCancelLeaveBattle() => LeaveWindow?.Close();

    /// <summary>Bound to the leave window's confirm button: surrender.</summary>
    public void ButtonOKPressLeaveBattle()
    {
        LeaveWindow?.Close();
        if (IsPVP)
        {
            if (pvpBattleEnd) return;
            // the other device learns it won by surrender, this one lost
            Room.RaiseEvent(1, 6, includeSelf: false);
            StopPVPBattle(5);
            return;
        }
        if (!IsPlainPVE || isBattleResultSaved || _preResultOpen) return;
        PlayerAdamant = 0;
        PlayersDestrBlocksCount = 0;
        ShowAdamant();
        ShowWinOrDefeatWindow();
    }
}

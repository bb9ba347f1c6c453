using Dicefront.Engine;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

/// <summary>
/// The pre-result decision of a PVE battle: the battle pauses, the window shows who leads by adamant and
/// offers to keep playing for gold; the countdown or the stop button settles the adamant and hands over
/// to the final result.
/// </summary>
public sealed class PreResult : BattleFlow
{
    /// <summary>Seconds to decide after a victory or a draw; a defeat gives one more.</summary>
    public const int DecisionTimeWin = 5;
    public const int DecisionTimeDefeat = 6;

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
    public SoundPlayer? FanfareSound;
    public SoundPlayer? ThunderSound;
    public SoundPlayer? DefeatSound;

    private bool _pausedForPreResult;

    /// <summary>True while the window waits for the player's decision.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Pauses the battle and shows who leads by adamant, with the offer to keep playing.</summary>
    public void ShowWinOrDefeatWindow()
    {
        var level = Level;
        // one decision at a time, and none after the battle has been settled
        if (IsOpen || level.isBattleResultSaved) return;
        IsOpen = true;

        // a countdown left running would build the next wave behind the window
        level.Waves.HoldForDecision();
        level.Results.StopBattleMusic();
        // listeners toggle their own flags; a battle already paused by the player stays paused
        _pausedForPreResult = !level.pauseGame;
        if (_pausedForPreResult) level.TogglePause();

        if (TextResEnemyAdamant is not null) TextResEnemyAdamant.Text = level.EnemyAdamant.ToString();
        if (TextResPlayerAdamant is not null) TextResPlayerAdamant.Text = level.PlayerAdamant.ToString();
        int gold = level.PlayerGold;
        if (TextKeepPlayingPrice is not null) TextKeepPlayingPrice.Text = "x" + level.KeepPlayingCoinsCounter + "/" + gold;
        bool affordable = gold >= level.KeepPlayingCoinsCounter && !level.IsPlayerOutOfAction;

        if (level.PlayerAdamant > level.EnemyAdamant)
        {
            FanfareSound?.PlaySound();
            Open("Victory", keepPlaying: true, affordable, "win", DecisionTimeWin);
            FanfarsAnim?.SetTrigger("show");
        }
        else if (level.PlayerAdamant < level.EnemyAdamant)
        {
            ThunderSound?.PlaySound();
            Open("Defeat", keepPlaying: false, affordable, "defeat", DecisionTimeDefeat);
            CloudsAnim?.SetTrigger("show");
        }
        else
        {
            Open("Draw", keepPlaying: true, affordable, null, DecisionTimeWin);
        }
        if (TextKeepPlayingTimer is not null) TextKeepPlayingTimer.Text = level.TimerKeepPlayingCounter.ToString();

        CancelInvoke(TimerKeepPlaying);
        InvokeRepeating(TimerKeepPlaying, 3f, 1f);
    }

    private void Open(string title, bool keepPlaying, bool affordable, string? trigger, int decisionTime)
    {
        var level = Level;
        if (TextResTitle is not null) TextResTitle.Text = level.Translate(title);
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
        NewPveResWindow?.Show();
        if (trigger is not null) NewPveResAnim?.SetTrigger(trigger);
        level.TimerKeepPlayingCounter = decisionTime;
    }

    /// <summary>One second of the decision countdown; at 0 the battle is settled.</summary>
    public void TimerKeepPlaying()
    {
        var level = Level;
        level.TimerKeepPlayingCounter -= 1;
        if (TextKeepPlayingTimer is not null) TextKeepPlayingTimer.Text = Math.Max(0, level.TimerKeepPlayingCounter).ToString();
        level.CountdownSound?.PlaySound();
        if (level.TimerKeepPlayingCounter > 0) return;
        CancelInvoke(TimerKeepPlaying);
        Settle();
    }

    /// <summary>Bound to the keep-playing and win-back buttons: pays the price in gold and plays the next wave.</summary>
    public void ButtonPlayNext()
    {
        bool played = TryPlayNext();
        ReplayRecorder.Note(World, ReplayInputKind.KeepPlaying, outcome: played ? 1 : 0);
    }

    internal bool TryPlayNext()
    {
        if (!IsOpen) return false;
        var level = Level;
        var prefs = level.Prefs;
        int gold = level.PlayerGold;
        int price = level.KeepPlayingCoinsCounter;
        if (gold < price || level.IsPlayerOutOfAction) return false;

        prefs.SetInt(PrefsKeys.GoldAmount, gold - price);
        level.KeepPlayingCoinsCounter += 1;
        CancelInvoke(TimerKeepPlaying);
        IsOpen = false;

        if (prefs.GetInt(PrefsKeys.MusicOn, PrefsKeys.MusicOnDefault) == 1) level.MusicPVE?.PlaySound();
        if (level.pauseGame) level.TogglePause();
        _pausedForPreResult = false;

        level.Waves.StartEndCheck(0f);
        NewPveResAnim?.SetTrigger("reset");
        NewPveResWindow?.Close();
        level.Waves.PlayNext();
        return true;
    }

    /// <summary>Bound to the stop button: settles the adamant.</summary>
    public void ButtonStopPlaying()
    {
        bool settled = Settle();
        ReplayRecorder.Note(World, ReplayInputKind.StopPlaying, outcome: settled ? 1 : 0);
    }

    /// <summary>The stop button's rules, also when the decision time runs out.</summary>
    internal bool Settle()
    {
        if (!IsOpen) return false;
        var level = Level;
        IsOpen = false;
        CancelInvoke(TimerKeepPlaying);
        NewPveResWindow?.Close();

        if (level.PlayerAdamant > level.EnemyAdamant)
        {
            level.PlayerAdamant += level.EnemyAdamant;
            level.EndBattleSound?.PlaySound();
            level.ResultReason = "Victory";
        }
        else if (level.PlayerAdamant < level.EnemyAdamant)
        {
            level.PlayerAdamant = 0;
            DefeatSound?.PlaySound();
            level.ResultReason = "Defeat";
        }
        else
        {
            level.ResultReason = "Draw";
        }
        level.ShowPveBattleResultWindow();
        return true;
    }
}

using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The guided first steps. One number, "TutorialStep", decides which pointer hint or message window is
/// shown: the lobby's instance shows the lobby steps, the battle's instance the battle steps. While it is
/// on the scene it is also the tutorial the battle reports summons and merges to.
/// </summary>
public sealed class TutorialManager : Component, ITutorial
{
    public const string ObjectName = "Tutorial";

    /// <summary>Steps advanced by the lobby's own controls.</summary>
    public const int StepFirstBattle = 0, StepPressCard = 7, StepDropInSquad = 8, StepStoneGift = 9, StepOpenInfo = 10,
        StepGainHint = 11, StepGainRun = 12, StepGainDone = 13, StepLastBattle = 6;

    /// <summary>Seconds after the gain before the closing message.</summary>
    public const float GainDoneDelay = 3f;

    public bool isLobbyTutorial;
    public Windows? tutWindow, pvpTutWindow, tutWindow2, tutWindow3;
    public ExpirienceManager? ExpMngr;
    public List<SceneObject> FingersLobby { get; } = new();
    public List<SceneObject> FingersBattle { get; } = new();
    public LevelController? LvlCtrl;

    private ITutorial? _replaced;

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    /// <summary>The current step as stored.</summary>
    public int Step => Prefs?.GetInt(PrefsKeys.TutorialStep, 0) ?? 0;

    protected override void Awake()
    {
        _replaced = World.Services.TryGet<ITutorial>();
        World.Services.Set<ITutorial>(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.TryGet<ITutorial>(), this) && _replaced is not null && !ReferenceEquals(_replaced, this))
        {
            World.Services.Set(_replaced);
        }
    }

    protected override void Start()
    {
        LvlCtrl = LevelController.Of(World);
        var prefs = Prefs;
        if (prefs is null) return;
        if (prefs.GetInt(PrefsKeys.TutorialEnd, 0) != 0)
        {
            HideHints();
            return;
        }
        if (FingersBattle.Count > 0 && Step <= StepLastBattle) prefs.SetInt(PrefsKeys.TutorialStep, 1);
        ShowNextStepTutorial();
    }

    /// <summary>When "TutorialStep" equals <paramref name="curStep"/> it becomes curStep + 1.</summary>
    public void CheckInStepTutorial(int curStep)
    {
        var prefs = Prefs;
        if (prefs is null || prefs.GetInt(PrefsKeys.TutorialEnd, 0) != 0) return;
        if (prefs.GetInt(PrefsKeys.TutorialStep, 0) == curStep) prefs.SetInt(PrefsKeys.TutorialStep, curStep + 1);
    }

    /// <summary>A control of the scene finished <paramref name="step"/>: advance and show what comes next.</summary>
    public void ReportStep(int step)
    {
        if (Step != step || (Prefs?.GetInt(PrefsKeys.TutorialEnd, 0) ?? 1) != 0) return;
        CheckInStepTutorial(step);
        ShowNextStepTutorial();
    }

    /// <summary>Hides every hint, then shows the one of the current step.</summary>
    public void ShowNextStepTutorial()
    {
        HideHints();
        var prefs = Prefs;
        if (prefs is null || prefs.GetInt(PrefsKeys.TutorialEnd, 0) != 0) return;
        int step = Step;
        switch (step)
        {
            case 0: ShowLobbyHint(0); break;
            case >= 1 and <= 6: ShowBattleHint(step - 1); break;
            case 7: ShowLobbyHint(1); break;
            case 8: ShowLobbyHint(2); break;
            case StepStoneGift:
                if (FingersLobby.Count == 0) break;
                tutWindow2?.Show();
                if (prefs.GetInt(PrefsKeys.TutorStone, 0) == 0)
                {
                    // the stone and its mark as one change, like every other payment: a crash between them must not gift twice
                    var stones = new SecureInt(prefs.GetInt(PrefsKeys.StonesAmount, 0)) + new SecureInt(1);
                    prefs.SetInts([new(PrefsKeys.StonesAmount, stones.GetValue()), new(PrefsKeys.TutorStone, 1)]);
                }
                ExpMngr?.UpdateExpInfo();
                break;
            case 10: ShowLobbyHint(3); break;
            case 11: ShowLobbyHint(4); break;
            case 12: ShowLobbyHint(5); break;
            case StepGainDone:
                if (FingersLobby.Count > 0) Invoke(ShowMessageWindow3, GainDoneDelay);
                break;
            case >= 14 and <= 17: ShowLobbyHint(step - 8); break;
        }
    }

    /// <summary>Shows the PVP tutorial once; it unlocks the PVP search.</summary>
    public void ShowTutorialPVPWindow()
    {
        var prefs = Prefs;
        if (prefs is null || prefs.GetInt(PrefsKeys.TutorialPVP, 0) != 0) return;
        prefs.SetInt(PrefsKeys.TutorialPVP, 1);
        pvpTutWindow?.Show();
    }

    /// <summary>Pauses the battle under a tutorial message.</summary>
    public void SetPauseForTutorial()
    {
        if (LvlCtrl is null) return;
        LvlCtrl.PauseGame.Raise();
        LvlCtrl.pauseGame = true;
    }

    public void ReturnGame()
    {
        if (LvlCtrl is null) return;
        LvlCtrl.PauseGame.Raise();
        LvlCtrl.pauseGame = false;
    }

    /// <summary>A window was shown: the gain hints point into it, so show them again once it is up.</summary>
    internal void WindowShown()
    {
        int step = Step;
        if ((step == StepGainHint || step == StepGainRun) && FingersLobby.Count > 0 &&
            Find("TmpChar")?.GetComponent<Units.Char>()?.CharName == "Iron")
        {
            ShowNextStepTutorial();
        }
    }

    internal void ShowMessageWindow2() => tutWindow2?.Show();

    internal void ShowMessageWindow3()
    {
        var gain = Find("GainCharWindow");
        gain?.GetComponent<Windows>()?.HideWindow();
        tutWindow3?.Show();
    }

    private void HideHints()
    {
        foreach (var h in FingersLobby) h.SetActive(false);
        foreach (var h in FingersBattle) h.SetActive(false);
    }

    private void ShowLobbyHint(int index)
    {
        if (index >= 0 && index < FingersLobby.Count) FingersLobby[index].SetActive(true);
    }

    private void ShowBattleHint(int index)
    {
        if (index >= 0 && index < FingersBattle.Count) FingersBattle[index].SetActive(true);
    }
}

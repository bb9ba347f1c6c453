using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Progression;

/// <summary>
/// The gain window: raises an owned char's gain level by one for stones priced by the current level.
/// Each gain level adds a fifth of the char's base power and base crit damage in battle. The gain plays
/// as a short animation that can be cancelled until its point of no return, or skipped.
/// </summary>
public sealed class GainCharManager : Component
{
    public const int MaxGainLevel = 16;

    /// <summary>Length of the gain animation, the moment it can no longer be cancelled, and its restart.</summary>
    public const float StartAnimLength = 1.6f;
    public const float NoReturnTime = 1.0f;
    public const float RestartAnimLength = 0.6f;

    public Windows? GainWindow;
    public Image? CharImg;
    public Label? TextCharName;
    public Image? CharFrame;
    public SceneObject? LegaFrame;
    public Label? CharInfoWindowCaption, TextGainPower, TextGainCrit;
    public Label? TextStoneNeedCount;
    public SceneObject? TxtDontHaveStones;
    public SceneObject? FullyGained;
    public Label? TextGainLevel;
    public SceneObject? ImgStone;
    public Button? BtnStart, BtnCancel;
    public Particles? luckyPS;
    public Animator? Anim;
    public Toggle? ToggleSkipAnim;
    public SoundPlayer? SoundLucky, SoundProgress;

    /// <summary>The char shown by the info window.</summary>
    public string tmpChar = "";

    public Action? UpdateExpInfo;
    public Action? UpdateCharsList;

    /// <summary>The lobby's tutorial (the scene object "Tutorial"); its gain steps follow the gain.</summary>
    public TutorialManager? TtrMngr;

    /// <summary>Refreshes the squad slots' labels (one of them may show this char).</summary>
    public Action? UpdateBrigadaChars;

    private SecureInt charGainLevel, stoneCount, stoneNeed;
    private bool _running;

    public int GainLevel => charGainLevel.GetValue();
    public int StoneNeed => stoneNeed.GetValue();
    public bool IsRunning => _running;

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();
    private int CharId => CharsClasses.GetCharIDFromName(tmpChar);

    /// <summary>Stones to go from gain level g to g + 1; 0 at the top level (no further gain).</summary>
    public static int StonesFor(int g) => g switch
    {
        < 0 => 1,
        <= 2 => 1,
        <= 4 => 2,
        <= 7 => 5,
        <= 11 => 8,
        <= 14 => 10,
        15 => 30,
        _ => 0,
    };

    /// <summary>The battle bonus of a gain level: a fifth of the base value per level, rounded half to even.</summary>
    public static int GainBonus(int baseValue, int level) => Units.SetCharParams.GainBonus(baseValue, level);

    protected override void Start() => TtrMngr ??= Find(TutorialManager.ObjectName)?.GetComponent<TutorialManager>();

    public void Show(string charName)
    {
        tmpChar = charName ?? "";
        ShowCharIcon();
        GainWindow?.Show();
    }

    public void ShowCharIcon()
    {
        if (TextCharName is not null)
        {
            TextCharName.Key = "Dice/t_" + tmpChar;
            TextCharName.Text = tmpChar;
        }

        CharPicture.Show(tmpChar, CharImg, CharFrame, LegaFrame);
        CancelInvoke();
        _running = false;
        BtnCancel?.GameObject.SetActive(false);
        if (ToggleSkipAnim is not null) ToggleSkipAnim.Interactable = true;
        CheckStonesCount();
    }

    public void CheckStonesCount()
    {
        var prefs = Prefs;
        charGainLevel = prefs?.GetInt(PrefsKeys.CharGain(CharId), 0) ?? 0;
        if (TextGainLevel is not null) TextGainLevel.Text = "+" + charGainLevel;
        if (charGainLevel >= MaxGainLevel)
        {
            ImgStone?.SetActive(true);
            TxtDontHaveStones?.SetActive(false);
            BtnStart?.GameObject.SetActive(false);
            BtnCancel?.GameObject.SetActive(false);
            TextStoneNeedCount?.GameObject.SetActive(false);
            FullyGained?.SetActive(true);
            return;
        }

        FullyGained?.SetActive(false);
        stoneNeed = StonesFor(charGainLevel.GetValue());
        if (TextStoneNeedCount is not null)
        {
            TextStoneNeedCount.GameObject.SetActive(true);
            TextStoneNeedCount.Text = stoneNeed.ToString();
        }

        stoneCount = prefs?.GetInt(PrefsKeys.StonesAmount, 0) ?? 0;
        var enough = stoneCount >= stoneNeed && !_running;
        TxtDontHaveStones?.SetActive(stoneCount < stoneNeed);
        ImgStone?.SetActive(true);
        BtnStart?.GameObject.SetActive(enough);
    }

    private bool CanGain()
    {
        var prefs = Prefs;
        if (prefs is null || CharId <= 0 || _running) return false;
        if (prefs.GetInt(PrefsKeys.CharActive(CharId), 0) != 1) return false;
        var level = prefs.GetInt(PrefsKeys.CharGain(CharId), 0);
        return level < MaxGainLevel && prefs.GetInt(PrefsKeys.StonesAmount, 0) >= StonesFor(level);
    }

    /// <summary>The start button. Refused without enough stones, at the top level, or while a gain runs.</summary>
    public void StartGain()
    {
        if (!CanGain()) return;
        if (ToggleSkipAnim is { IsOn: true })
        {
            TtrMngr?.CheckInStepTutorial(TutorialManager.StepGainRun);
            ShowResultGain();
            return;
        }

        _running = true;
        if (ToggleSkipAnim is not null) ToggleSkipAnim.Interactable = false;
        SoundProgress?.PlaySound();
        BtnStart?.GameObject.SetActive(false);
        TxtDontHaveStones?.SetActive(false);
        BtnCancel?.GameObject.SetActive(true);
        Anim?.SetTrigger("gain");
        Invoke(HideCancelButton, NoReturnTime);
        Invoke(ShowResultGain, StartAnimLength);
    }

    /// <summary>From here on the gain can no longer be cancelled.</summary>
    public void HideCancelButton()
    {
        BtnCancel?.GameObject.SetActive(false);
        TtrMngr?.CheckInStepTutorial(TutorialManager.StepGainRun);
    }

    /// <summary>The gain itself: always succeeds once started.</summary>
    public void ShowResultGain()
    {
        var prefs = Prefs;
        CancelInvoke(ShowResultGain);
        CancelInvoke(HideCancelButton);
        if (prefs is null || CharId <= 0) return;
        // checked again here: this is where the stones are paid
        var level = prefs.GetInt(PrefsKeys.CharGain(CharId), 0);
        var need = StonesFor(level);
        var stones = prefs.GetInt(PrefsKeys.StonesAmount, 0);
        _running = false;
        if (level >= MaxGainLevel || stones < need)
        {
            CheckStonesCount();
            return;
        }

        if (TtrMngr is not null)
        {
            TtrMngr.ShowNextStepTutorial();
            TtrMngr.CheckInStepTutorial(TutorialManager.StepGainDone);
        }

        SoundLucky?.PlaySound();
        luckyPS?.Play();
        charGainLevel = level + 1;
        if (TextGainLevel is not null) TextGainLevel.Text = "+" + charGainLevel;
        // the new level and its price as one change
        prefs.SetInts([new(PrefsKeys.CharGain(CharId), charGainLevel.GetValue()), new(PrefsKeys.StonesAmount, stones - need)]);
        if (ToggleSkipAnim is not { IsOn: true })
        {
            Anim?.SetTrigger("regain");
            Invoke(RestartGain, RestartAnimLength);
        }

        CheckStonesCount();
        UpdateExpInfo?.Invoke();
        UpdateCharsList?.Invoke();
        if (ToggleSkipAnim is not null) ToggleSkipAnim.Interactable = true;
        UpdateInfoWindow();
        UpdateBrigadaChars?.Invoke();
    }

    private void UpdateInfoWindow()
    {
        if (!CharsClasses.TryGetCharParams(tmpChar, out var row)) return;
        var level = charGainLevel.GetValue();
        if (level > 0)
        {
            if (CharInfoWindowCaption is not null) CharInfoWindowCaption.Text = "+" + level + " " + tmpChar;
            if (TextGainPower is not null) TextGainPower.Text = "+" + GainBonus(row.Power, level).ToString(CultureInfo.InvariantCulture);
            if (TextGainCrit is not null) TextGainCrit.Text = "+" + GainBonus(row.CritDamage, level).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            if (TextGainPower is not null) TextGainPower.Text = "";
            if (TextGainCrit is not null) TextGainCrit.Text = "";
        }
    }

    /// <summary>End of the restart animation.</summary>
    public void RestartGain() => Ready();

    /// <summary>The cancel button: stops the animation before its point of no return; nothing is paid.</summary>
    public void CancelGain()
    {
        if (!_running || BtnCancel is { GameObject.ActiveSelf: false }) return;
        CancelInvoke(ShowResultGain);
        CancelInvoke(HideCancelButton);
        _running = false;
        Anim?.SetTrigger("idle");
        Ready();
    }

    private void Ready()
    {
        CheckStonesCount();
        BtnCancel?.GameObject.SetActive(false);
        if (ToggleSkipAnim is not null) ToggleSkipAnim.Interactable = true;
    }
}

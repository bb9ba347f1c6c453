/*
 * Compares the stored premium end time with the current game time and turns the result into a
 * saved flag, an icon tint and a status line. Start loads the localized words, then schedules
 * CheckPremiumTime, which rereads the end time and requests the clock; the answer comes back
 * through OnTime, which stores it and calls UpdateUI. A language change also runs UpdateUI,
 * reusing the time from the last check.
 */
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Progression;

/// <summary>
/// Keeps the lobby's premium state against the network clock: every 10 s it asks for the time, writes
/// "HavePremium" (the battle reads it when it starts) and shows the time left.
/// </summary>
public sealed class PremiumController : Component
{
    public const float CheckPeriod = 10f;

    public static readonly Color ActiveTint = new(1f, 0.7794144f, 0f, 1f);
    public static readonly Color InactiveTint = new(0.854902f, 0.7372549f, 0.6156863f, 0.454902f);

    public SecureInt premiumEndTime;
    /// <summary>
    /// Game time of the last check; 0 means no check has finished yet, and UpdateUI then leaves the
    /// saved flag alone.
    /// </summary>
    public int glNTime;
    public SecureInt premiumTime;
    public string PremText = "";
    public string sPremActive = "Premium", sDays = "d", sHours = "h", sMinutes = "min", sPremDontActive = "Premium is not active";

    public DailyRewardComponent? TmrMngr;
    public Image? PremiumNicknameImage;
    public Label? PremiumStatusText;

    public bool IsActive => premiumTime > 0;

    private ILocalization? Loc => World.Services.TryGet<ILocalization>();

    protected override void Start()
    {
        TmrMngr ??= World.FindObjectOfType<DailyRewardComponent>();
        ChangeLangEvent();
        var loc = Loc;
        if (loc is not null) loc.LanguageChanged += ChangeLangEvent;
        PremText = sPremDontActive;
        premiumTime = 0;
        if (PremiumStatusText is not null) PremiumStatusText.Text = sPremDontActive;
        InvokeRepeating(CheckPremiumTime, 0f, CheckPeriod);
    }

    protected override void OnDestroy()
    {
        // Unsubscribing stops the localization service from calling a destroyed component.
        var loc = Loc;
        if (loc is not null) loc.LanguageChanged -= ChangeLangEvent;
    }

    public void ChangeLangEvent()
    {
        var loc = Loc;
        if (loc is not null)
        {
            sPremDontActive = loc.Get("PremuimIsntActive");
            sDays = loc.Get("Days");
            sMinutes = loc.Get("Minuts");
            sHours = loc.Get("Hours");
            sPremActive = loc.Get("Premium");
        }

        UpdateUI();
    }

    public void CheckPremiumTime()
    {
        premiumEndTime = World.Services.TryGet<PlayerPrefsSafe>()?.GetInt(PrefsKeys.PremiumEndTime, 0) ?? 0;
        if (TmrMngr is null)
        {
            // -1 stands for "no web time" and makes OnTime fall back to the device clock.
            OnTime(-1);
            return;
        }

        TmrMngr.JustGetNetTime(OnTime);
    }

    private void OnTime(int t)
    {
        // The answer may arrive after the component is gone.
        if (IsDestroyed) return;
        glNTime = t == -1 ? GameClock.FromDevice(World.Services.TryGet<TimeProvider>() ?? TimeProvider.System) : t;
        UpdateUI();
    }

    /// <summary>The status line for some seconds of premium left: days above a day, minutes up to an hour, else hours; rounded up.</summary>
    public static (int Number, int Unit) TimeLeft(int seconds)
    {
        // Exactly 86400 s is not above a day, so it shows as 24 hours, while 86401 s rounds up to
        // 2 days.
        if (seconds > GameClock.Day) return (CeilDiv(seconds, GameClock.Day), 0);
        // 3600 s gives 60 minutes; 3601 s gives 2 hours.
        if (seconds <= 3600) return (CeilDiv(seconds, 60), 2);
        return (CeilDiv(seconds, 3600), 1);
    }

    /// <summary>
    /// The sum is taken as long because a + b - 1 could overflow an int; 61 s over 60 gives 120 /
    /// 60 = 2.
    /// </summary>
    private static int CeilDiv(int a, int b) => (int)(((long)a + b - 1) / b);

    public void UpdateUI()
    {
        // before the first time check there is nothing to say but the not-active line
        var prefs = glNTime > 0 ? World.Services.TryGet<PlayerPrefsSafe>() : null;
        // The comparison is strict: premium is already over in the second equal to its end time,
        // so premiumTime is at least 1 in this branch.
        if (glNTime > 0 && glNTime < premiumEndTime.GetValue())
        {
            premiumTime = premiumEndTime - new SecureInt(glNTime);
            if (PremiumNicknameImage is not null) PremiumNicknameImage.Color = ActiveTint;
            prefs?.SetInt(PrefsKeys.HavePremium, 1);
            var (number, unit) = TimeLeft(premiumTime.GetValue());
            var unitText = unit switch { 0 => sDays, 1 => sHours, _ => sMinutes };
            PremText = sPremActive + ": " + number.ToString(CultureInfo.InvariantCulture) + unitText;
        }
        else
        {
            premiumTime = 0;
            if (PremiumNicknameImage is not null) PremiumNicknameImage.Color = InactiveTint;
            PremText = sPremDontActive;
            // Before the first check prefs is null, so the flag saved earlier survives until a
            // time is known.
            prefs?.SetInt(PrefsKeys.HavePremium, 0);
        }

        if (PremiumStatusText is not null)
        {
            // The text is composed here, so the label must not keep a localization key.
            PremiumStatusText.Key = null;
            PremiumStatusText.Text = PremText;
        }
    }
}

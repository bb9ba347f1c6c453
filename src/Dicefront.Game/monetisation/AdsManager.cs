/*
 * Each rewarded placement runs one cycle around its own field. A null field lets the placement's
 * create or check method make and load an ad, a loaded ad turns on that placement's button or
 * mark, and a show method plays it. The service then calls OnRewarded, which pays and empties the
 * field, and OnRewardedClosed, which tidies up. In the lobby, Start polls for loaded ads on timers
 * that stop once an ad is ready; the battle calls the gold and interstitial methods directly,
 * preparing each ad before showing it.
 */
using System.Collections.Immutable;
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Monetisation;

/// <summary>
/// Drives the ads service. In the lobby it keeps three rewarded offers ready (the mercenaries box, the
/// wheel of luck, extra Coop lives) and marks their buttons when an ad is loaded; in battle it prepares
/// the gold-after-battle offer and the interstitial shown on the way out. Rewards are paid only from the
/// service's reward callback, so closing an ad early pays nothing.
/// </summary>
public sealed class AdsManager : Component, IAds
{
    /// <summary>
    /// The four reward strings are compared with the type the ads service reports, so they must
    /// match what each unit pays. A type outside OnRewarded's switch pays nothing.
    /// </summary>
    public const string RewardGold = "goldAfterBattle";
    public const string RewardMercenaries = "MercenariesBoxAd";
    public const string RewardWheel = "unblockWheelOfLucky";
    public const string RewardAddLife = "add_life_def";
    public const string MercenariesBox = "MercenariesBox";
    public const string NoAd = "none";

    /// <summary>
    /// OpenMercenariesBox draws one entry by index, so a new entry also changes the odds of the
    /// others. Its sprite number must exist in RewardItem.SpriteKeys.
    /// </summary>
    public static readonly ImmutableArray<RewardItem> MercenariesBoxRewards =
    [
        new(1, PrefsKeys.AdamantAmount, 200),
        new(4, PrefsKeys.GoldAmount, 2),
    ];

    /// <summary>
    /// Null means that the placement may create an ad. OnRewarded also compares these references
    /// with the calling ad, so emptying a field cuts off the ad it held.
    /// </summary>
    public IRewardedAd? getGoldAd, MercenarieslBoxAd, WheelOfLuckyAd, addLifeAd;
    public IInterstitialAd? interstitial;
    /// <summary>
    /// Holds MercenariesBox from just before that ad is shown until a rewarded ad closes, which
    /// lets the close handler recognise the placement.
    /// </summary>
    public string ADName = NoAd;
    /// <summary>
    /// Stays true from the opening of the box until a new ad is loaded, so one ad opens the box
    /// once.
    /// </summary>
    public bool isRewardClaimed;

    // lobby
    public wheellucky? Wheel;
    public SceneObject? WheelWatchMark, LobbyWheelMark, LifeMark, LivesIndicator, ChestMark;
    public Button? WheelWatchButton, MercenariesButton, MercenariesWatchButton, AddLifeButton;
    public Image? MercenariesIcon;
    public Windows? MercenariesWindow;
    public SceneObject? MercenariesClosedBox, MercenariesRewardShow, NoVideoText;
    public Image? MercenariesRewardImage;
    public Label? MercenariesRewardText;
    public Animator? MercenariesAnim;
    public SoundPlayer? RewardSound;

    // battle
    public SceneObject? GoldOfferContainer, GoldOfferPaid;
    public Button? GoldOfferButton;
    public Label? GoldOfferCount;

    /// <summary>Refreshes the lobby's totals.</summary>
    public Action? UpdateExpInfo;

    /// <summary>Leaves the battle for the lobby when the interstitial closes.</summary>
    public Action? DelayExitToLobby;

    /// <summary>
    /// The IAds that was registered before this one took its place, kept so that OnDestroy can put
    /// it back.
    /// </summary>
    private IAds? _previousAds;

    private IAdService? Service => World.Services.TryGet<IAdService>();
    private AdUnits Units => World.Services.TryGet<AdUnits>() ?? new AdUnits();
    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();
    /// <summary>
    /// Inactive objects count too, so a switched-off LobbyManager still marks the scene as the
    /// lobby.
    /// </summary>
    private bool InLobby => World.FindIncludingInactive("LobbyManager") is not null;

    protected override void Awake()
    {
        // with an ads service, the battle reaches the ads manager of its scene through the services
        if (Service is null) return;
        // Must be read before Set, or the manager would remember itself as its predecessor.
        _previousAds = World.Services.TryGet<IAds>();
        World.Services.Set<IAds>(this);
    }

    protected override void OnDestroy()
    {
        // Restores only while this manager is still the registered one; if another has registered
        // since, that newer entry must stay.
        if (ReferenceEquals(World.Services.TryGet<IAds>(), this) && _previousAds is not null) World.Services.Set(_previousAds);
    }

    protected override void Start()
    {
        Service?.Initialize();
        if (!InLobby) return;
        InvokeRepeating(CheckReadyMercenariesBoxAd, 2f, 20f);
        InvokeRepeating(CheckReadyWheelOfLucky, 2f, 60f);
        // The saved flag is 0 until a life ad has paid. Without prefs it also counts as 0, so the
        // offer is still polled for.
        if ((Prefs?.GetInt(PrefsKeys.AddLifeAd, 0) ?? 0) == 0)
        {
            InvokeRepeating(CheckReadyAddLife, 0f, 5f);
            LivesIndicator?.SetActive(false);
        }
        else
        {
            LivesIndicator?.SetActive(true);
        }
    }

    /// <summary>
    /// Returns null without an ads service, and callers then leave their placement empty. The
    /// handlers capture this ad object, which is how OnRewarded and OnRewardedClosed can tell it
    /// from a newer one.
    /// </summary>
    private IRewardedAd? CreateRewarded(string unitId)
    {
        var service = Service;
        if (service is null) return null;
        var ad = service.CreateRewarded(unitId);
        ad.Loaded += () => World.Log.Write("HandleRewardedAdLoaded event received");
        ad.FailedToLoad += m => World.Log.Write("HandleRewardedAdFailedToLoad event received with message: " + m);
        ad.Opening += () => World.Log.Write("HandleRewardedAdOpening event received");
        ad.FailedToShow += m => World.Log.Write("HandleRewardedAdFailedToShow event received with message: " + m);
        ad.UserEarnedReward += r => OnRewarded(ad, r);
        ad.Closed += () => OnRewardedClosed(ad);
        // Comes after the handlers are attached because a service may raise Loaded inside this
        // call, as HouseAd does. The placement's field is assigned only after the return.
        ad.LoadAd();
        return ad;
    }

    private void OnRewarded(IRewardedAd ad, AdReward reward)
    {
        World.Log.Write("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        // only the ad object a placement holds pays; a late or repeated callback of a dropped ad pays nothing
        switch (reward.Type)
        {
            case RewardGold when ReferenceEquals(ad, getGoldAd):
                // Sets the pending gold to 5 rather than adding to it, so repeated payments do not
                // pile up here.
                Prefs?.SetInt(PrefsKeys.PendingGoldAmount, 5);
                if (GoldOfferCount is not null) GoldOfferCount.Text = "5";
                GoldOfferPaid?.SetActive(true);
                getGoldAd = null;
                break;
            case RewardMercenaries when ReferenceEquals(ad, MercenarieslBoxAd):
                DimMercenariesOffer();
                // Emptied before the close callback arrives, so OnRewardedClosed does not treat a
                // paid ad as one closed early.
                MercenarieslBoxAd = null;
                OpenMercenariesBox();
                break;
            case RewardWheel when ReferenceEquals(ad, WheelOfLuckyAd):
                WheelWatchMark?.SetActive(false);
                Wheel?.UnlockSpin();
                WheelOfLuckyAd = null;
                // The old schedule is cancelled first so that only one runs. The field is already
                // null, so the check at 0 s creates the next ad; later checks come every 120 s
                // instead of the 60 s used by Start.
                CancelInvoke(CheckReadyWheelOfLucky);
                InvokeRepeating(CheckReadyWheelOfLucky, 0f, 120f);
                break;
            case RewardAddLife when ReferenceEquals(ad, addLifeAd):
                Prefs?.SetInt(PrefsKeys.AddLifeAd, 1);
                LivesIndicator?.SetActive(true);
                addLifeAd = null;
                break;
        }
    }

    private void OnRewardedClosed(IRewardedAd ad)
    {
        World.Log.Write("HandleRewardedAdClosed event received");
        // A paid ad has already left the field, so a match here means that no reward came. This
        // relies on the service reporting the reward before the close, as HouseAd.Finish does.
        if (ADName == MercenariesBox && MercenarieslBoxAd is not null && ReferenceEquals(ad, MercenarieslBoxAd))
        {
            // closed without a reward: the offer is used up for this visit
            DimMercenariesOffer();
            MercenarieslBoxAd = null;
        }

        ADName = NoAd;
    }

    private void DimMercenariesOffer()
    {
        // Alpha 0.5019608 is 128/255: the icon stays visible at half strength while its button is
        // hidden.
        if (MercenariesIcon is not null) MercenariesIcon.Color = MercenariesIcon.Color with { A = 0.5019608f };
        ChestMark?.SetActive(false);
        MercenariesButton?.GameObject.SetActive(false);
    }

    // ---- gold after battle ----

    public void CreateRewardForGetGold() => getGoldAd ??= CreateRewarded(Units.GoldAfterBattle);

    /// <summary>
    /// Looks at the ad once and does not poll: if loading is still under way, the offer stays
    /// hidden until this is called again.
    /// </summary>
    public void ShowButtonAdForGetGold()
    {
        if (getGoldAd is not null && getGoldAd.IsLoaded()) GoldOfferContainer?.SetActive(true);
    }

    public void watchAdGetGold()
    {
        if (getGoldAd is null || !getGoldAd.IsLoaded()) return;
        // Disabled before showing, so a second press cannot ask for the same ad again.
        if (GoldOfferButton is not null) GoldOfferButton.Interactable = false;
        getGoldAd.Show();
    }

    // ---- mercenaries box ----

    public void CheckReadyMercenariesBoxAd()
    {
        // The first tick creates the ad. If loading takes longer, later ticks find the same object
        // and only test it, so there is one request per offer.
        MercenarieslBoxAd ??= CreateRewarded(Units.MercenariesBox);
        if (MercenarieslBoxAd is null || !MercenarieslBoxAd.IsLoaded() || !InLobby) return;
        // Polling ends once the offer is up; OpenMercenariesBox starts it again after a reward.
        CancelInvoke(CheckReadyMercenariesBoxAd);
        if (MercenariesButton is not null)
        {
            MercenariesButton.GameObject.SetActive(true);
            MercenariesButton.Interactable = true;
        }

        if (MercenariesIcon is not null) MercenariesIcon.Color = MercenariesIcon.Color with { A = 1f };
        ChestMark?.SetActive(true);
        isRewardClaimed = false;
        ResetMercenariesWindow();
    }

    private void ResetMercenariesWindow()
    {
        MercenariesAnim?.SetTrigger("idle");
        MercenariesClosedBox?.SetActive(true);
        MercenariesRewardShow?.SetActive(false);
    }

    public void OpenMercenariesBoxWindow()
    {
        ResetMercenariesWindow();
        // The window opens in either case; this decides between the watch button and the no-video
        // text.
        var ready = MercenarieslBoxAd is not null && MercenarieslBoxAd.IsLoaded() && !isRewardClaimed;
        MercenariesWatchButton?.GameObject.SetActive(ready);
        if (MercenariesWatchButton is not null) MercenariesWatchButton.Interactable = ready;
        NoVideoText?.SetActive(!ready);
        MercenariesWindow?.Show();
    }

    public void ShowMercenariesAd()
    {
        if (MercenarieslBoxAd is null) return;
        if (MercenariesWatchButton is not null) MercenariesWatchButton.Interactable = false;
        NoVideoText?.SetActive(false);
        if (!MercenarieslBoxAd.IsLoaded()) return;
        // Set before Show so that the name is in place whenever the close callback comes.
        ADName = MercenariesBox;
        MercenarieslBoxAd.Show();
    }

    private void OpenMercenariesBox()
    {
        if (isRewardClaimed) return;
        isRewardClaimed = true;
        RewardSound?.PlaySound();
        // With two entries the index is 0 or 1.
        var reward = MercenariesBoxRewards[Random.Range(0, MercenariesBoxRewards.Length)];
        if (MercenariesRewardImage is not null)
        {
            MercenariesRewardImage.Sprite = RewardItem.SpriteKeys[reward.Sprite];
            MercenariesRewardImage.Color = RewardItem.TintOf(reward.Key);
        }
        if (MercenariesRewardText is not null) MercenariesRewardText.Text = "x" + reward.Amount.ToString(CultureInfo.InvariantCulture);
        var prefs = Prefs;
        // Granted before UpdateExpInfo runs, so the refreshed totals include the reward.
        if (prefs is not null) reward.Grant(prefs);
        UpdateExpInfo?.Invoke();
        MercenariesRewardShow?.SetActive(true);
        MercenariesClosedBox?.SetActive(false);
        MercenariesAnim?.SetTrigger("buy");
        MercenariesWatchButton?.GameObject.SetActive(false);
        // The check cancelled itself when this ad became ready. It restarts after 20 s, and the
        // IsInvoking test avoids a second schedule beside a running one.
        if (!IsInvoking(CheckReadyMercenariesBoxAd)) InvokeRepeating(CheckReadyMercenariesBoxAd, 20f, 20f);
    }

    public void CloseMercenariesBoxWindow()
    {
        NoVideoText?.SetActive(true);
        MercenariesWindow?.HideWindow();
    }

    // ---- wheel of luck ----

    public void CheckReadyWheelOfLucky()
    {
        WheelOfLuckyAd ??= CreateRewarded(Units.WheelOfLucky);
        if (WheelOfLuckyAd is null || !WheelOfLuckyAd.IsLoaded() || !InLobby) return;
        CancelInvoke(CheckReadyWheelOfLucky);
        WheelWatchMark?.SetActive(true);
        if (WheelWatchButton is not null) WheelWatchButton.Interactable = true;
        Wheel?.ShowLockedSpinButton();
        // The lobby mark is lit only when no WindowFortune object is found.
        if (World.Find("WindowFortune") is null) LobbyWheelMark?.SetActive(true);
    }

    public void ShowWoLAd()
    {
        if (WheelOfLuckyAd is null) return;
        WheelWatchMark?.SetActive(false);
        if (WheelOfLuckyAd.IsLoaded()) WheelOfLuckyAd.Show();
    }

    /// <summary>True while a wheel ad is loaded and waiting to be watched.</summary>
    public bool WheelAdReady => WheelOfLuckyAd is not null && WheelOfLuckyAd.IsLoaded();

    // ---- extra lives ----

    public void CheckReadyAddLife()
    {
        addLifeAd ??= CreateRewarded(Units.AddLife);
        if (addLifeAd is null || !addLifeAd.IsLoaded() || !InLobby) return;
        LifeMark?.SetActive(true);
        if (AddLifeButton is not null) AddLifeButton.Interactable = true;
        CancelInvoke(CheckReadyAddLife);
    }

    public void ShowAddLifeAd()
    {
        // Once the life reward is saved, the flag is 1 and further ads are refused.
        if (addLifeAd is null || (Prefs?.GetInt(PrefsKeys.AddLifeAd, 0) ?? 0) != 0) return;
        LifeMark?.SetActive(false);
        if (addLifeAd.IsLoaded()) addLifeAd.Show();
    }

    // ---- interstitial after battle ----

    public void PreloadInterAD()
    {
        var service = Service;
        if (service is null) return;
        var ad = service.CreateInterstitial(Units.AfterBattle);
        ad.Loaded += () => World.Log.Write("HandleAdLoaded event received");
        ad.FailedToLoad += m => World.Log.Write("HandleFailedToReceiveAd event received with message: " + m);
        ad.Opened += () => World.Log.Write("HandleAdOpened event received");
        ad.LeavingApplication += () => World.Log.Write("HandleAdLeavingApplication event received");
        ad.Closed += () =>
        {
            World.Log.Write("HandleAdClosed event received");
            ad.Destroy();
            // Clears the field only if it still holds this ad, so a late close of an older
            // interstitial leaves a newer preload alone.
            if (ReferenceEquals(interstitial, ad)) interstitial = null;
            DelayExitToLobby?.Invoke();
        };
        interstitial = ad;
        ad.LoadAd();
    }

    /// <summary>
    /// True means that an ad was shown and its Closed handler will leave the battle; on false the
    /// caller has to leave by itself. DelayExitToLobby must be set, as otherwise closing the ad
    /// would lead nowhere.
    /// </summary>
    public bool ShowInterAD()
    {
        if (interstitial is null || !interstitial.IsLoaded() || DelayExitToLobby is null) return false;
        interstitial.Show();
        return true;
    }
}

using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;

namespace Dicefront.Game.Monetisation;

/// <summary>
/// The desktop's ads service: no ad network, so an "ad" is a full-screen window of our own promoting a
/// game mode or a feature. It counts down 5 s and only then offers its close button; a rewarded ad pays
/// its unit's reward type when it is closed after the countdown.
/// </summary>
public sealed class HouseAdService : IAdService
{
    private readonly World _world;
    private readonly Dictionary<string, string> _rewardTypes;

    public HouseAdService(World world, AdUnits? units = null)
    {
        _world = world;
        var u = units ?? new AdUnits();
        // the reward type each unit is set up with in the ads account
        _rewardTypes = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [u.GoldAfterBattle] = AdsManager.RewardGold,
            [u.MercenariesBox] = AdsManager.RewardMercenaries,
            [u.WheelOfLucky] = AdsManager.RewardWheel,
            [u.AddLife] = AdsManager.RewardAddLife,
        };
    }

    /// <summary>Ads shown so far (the promotion picked for the next one follows from it).</summary>
    public int ShownCount { get; private set; }

    public void Initialize() { }

    public IRewardedAd CreateRewarded(string adUnitId) =>
        new HouseAd(this, _rewardTypes.TryGetValue(adUnitId ?? "", out var type) ? type : null, rewarded: true);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseAd(this, null, rewarded: false);

    private void Open(HouseAd ad)
    {
        var promo = HouseAdWindow.Promotions[ShownCount % HouseAdWindow.Promotions.Length];
        ShownCount++;
        HouseAdWindow.Open(_world, promo, ad.Rewarded, ad.Finish);
    }

    private sealed class HouseAd(HouseAdService service, string? rewardType, bool rewarded) : IRewardedAd, IInterstitialAd
    {
        private bool _loaded;
        private bool _showing;
        private bool _destroyed;

        public bool Rewarded => rewarded;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action<AdReward>? UserEarnedReward;
        public event Action? Closed;
        public event Action? Opened;

        // a house ad never sends the player out of the game
        public event Action? LeavingApplication
        {
            add { }
            remove { }
        }

        public bool IsLoaded() => _loaded && !_destroyed;

        public void LoadAd()
        {
            if (_destroyed) return;
            if (rewarded && rewardType is null)
            {
                FailedToLoad?.Invoke("unknown ad unit");
                return;
            }

            _loaded = true;
            Loaded?.Invoke();
        }

        public void Show()
        {
            if (!IsLoaded() || _showing)
            {
                FailedToShow?.Invoke("ad not loaded");
                return;
            }

            _showing = true;
            _loaded = false;
            Opening?.Invoke();
            Opened?.Invoke();
            service.Open(this);
        }

        // Closed after the countdown: the whole ad was seen.
        public void Finish()
        {
            _showing = false;
            if (rewarded && rewardType is not null) UserEarnedReward?.Invoke(new AdReward(rewardType, 1));
            Closed?.Invoke();
        }

        public void Destroy() => _destroyed = true;
    }
}

/// <summary>A promotion a house ad shows: a title, a text and a picture.</summary>
public sealed record Promotion(string TitleKey, string TextKey, string Icon, Color Color);

/// <summary>The full-screen window of a house ad with its visible countdown.</summary>
public sealed class HouseAdWindow : Component, IBackAction
{
    public const float Countdown = 5f;
    public const string ObjectName = "HouseAdCanvas";

    public static readonly Promotion[] Promotions =
    [
        new("Coop", "AdPromoCoop", "icon/shield", Ui.ButtonBlue),
        new("PVP", "AdPromoPvp", "icon/swords", Ui.ButtonRed),
        new("Wheel of luck", "AdPromoWheel", "star", Ui.Gold),
        new("Shop", "AdPromoShop", "coin", Ui.ButtonOrange),
        new("Daily task", "AdPromoTasks", "icon/check", Ui.ButtonGreen),
    ];

    public Label? CountdownText;
    public Image? CountdownRing;
    public Button? CloseButton;
    public Label? RewardHint;

    private Action? _onClosed;
    private Window? _stacked;
    private float _left;
    private bool _closed;

    public float SecondsLeft => _left;
    public bool CanClose => _left <= 0f && !_closed;

    public static HouseAdWindow Open(World world, Promotion promo, bool rewarded, Action onClosed)
    {
        HouseAdWindow? window = null;
        world.Build(() => window = Build(world, promo, rewarded));
        window!._onClosed = onClosed;
        window._stacked?.Show();
        return window;
    }

    private static HouseAdWindow Build(World world, Promotion promo, bool rewarded)
    {
        var canvas = Ui.Canvas(world, ObjectName, sortOrder: 200);
        var window = canvas.AddComponent<HouseAdWindow>();
        var shade = Ui.Fill(canvas, "Shade");
        Ui.AddImage(shade, "white", new Color(0.03f, 0.04f, 0.09f, 1f));
        Ui.Image(canvas, "Glow", "glow", promo.Color with { A = 0.35f }, new(0.5f, 0.5f), new(0, 260), new(1300, 1300), ImageType.Simple);

        Ui.Label(canvas, "AdTag", "House ad", "Ad", 36, Ui.MutedText, new(0f, 1f), new(150, -80), new(240, 60), TextAlign.Left, bold: true);
        Ui.Image(canvas, "PromoIconBack", "circle", promo.Color, new(0.5f, 0.5f), new(0, 420), new(420, 420), ImageType.Simple);
        Ui.Image(canvas, "PromoIcon", promo.Icon, Color.White, new(0.5f, 0.5f), new(0, 420), new(260, 260), ImageType.Simple);
        Ui.Label(canvas, "PromoTitle", promo.TitleKey, promo.TitleKey, 110, Ui.Gold, new(0.5f, 0.5f), new(0, 90), new(980, 150), bold: true, outline: true);
        Ui.Label(canvas, "PromoText", promo.TextKey, promo.TextKey, 52, Ui.TextColor, new(0.5f, 0.5f), new(0, -110), new(940, 240));
        window.RewardHint = Ui.Label(canvas, "RewardHint", rewarded ? "Reward after the ad" : null, rewarded ? "Reward after the ad" : "", 44, Ui.Experience,
            new(0.5f, 0.5f), new(0, -300), new(940, 80), bold: true);

        var ring = Ui.Rect(canvas, "Countdown", new(1f, 1f), new(-120, -120), new(150, 150));
        window.CountdownRing = Ui.AddImage(ring, "ring", Ui.Gold, ImageType.Simple, raycast: false);
        window.CountdownText = Ui.AddLabel(Ui.Fill(ring, "Seconds"), null, "5", 72, Ui.TextColor, bold: true, outline: true);

        window.CloseButton = Ui.Button(canvas, "CloseButton", "Close", "Close", Ui.ButtonGreen, new(0.5f, 0f), new(0, 260), new(640, 170), window.CloseAd, 64);
        window.CloseButton.GameObject.SetActive(false);
        window._left = Countdown;
        window.ShowSeconds();
        // on the window stack over everything, so it takes the pointer and the back key
        var stacked = canvas.AddComponent(new Window { Modal = true, CloseDelay = 0f });
        stacked.OnBack = () => window.OnBack();
        window._stacked = stacked;
        return window;
    }

    protected override void Update(float dt)
    {
        if (_left <= 0f) return;
        // the house ad runs on the unscaled clock: a paused battle still lets it end
        _left = MathF.Max(0f, _left - World.Clock.UnscaledDeltaTime);
        ShowSeconds();
        if (_left > 0f) return;
        CountdownRing?.GameObject.SetActive(false);
        CloseButton?.GameObject.SetActive(true);
    }

    private void ShowSeconds()
    {
        if (CountdownText is not null) CountdownText.Text = ((int)MathF.Ceiling(_left)).ToString(CultureInfo.InvariantCulture);
        if (CountdownRing is not null) CountdownRing.FillAmount = _left / Countdown;
    }

    /// <summary>The close button, offered once the countdown is over.</summary>
    public void CloseAd()
    {
        if (!CanClose) return;
        _closed = true;
        _stacked?.Close();
        World.Destroy(GameObject);
        _onClosed?.Invoke();
    }

    /// <summary>The back key closes the ad only when its close button is up; until then it is swallowed.</summary>
    public bool OnBack()
    {
        if (CanClose) CloseAd();
        return true;
    }
}

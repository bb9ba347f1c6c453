namespace Dicefront.Game.Platform;

/// <summary>What a rewarded ad paid: the reward type configured for its ad unit, and an amount.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>A rewarded ad of the ads service. Handlers are called on the main thread.</summary>
public interface IRewardedAd
{
    bool IsLoaded();

    /// <summary>Starts loading (an empty request).</summary>
    void LoadAd();

    /// <summary>Shows the loaded ad; the reward comes through <see cref="UserEarnedReward"/>, then <see cref="Closed"/>.</summary>
    void Show();

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action<string>? FailedToShow;
    event Action<AdReward>? UserEarnedReward;
    event Action? Closed;
}

/// <summary>An interstitial ad of the ads service. Handlers are called on the main thread.</summary>
public interface IInterstitialAd
{
    bool IsLoaded();
    void LoadAd();
    void Show();

    /// <summary>Releases the ad; it shows nothing more.</summary>
    void Destroy();

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? LeavingApplication;
    event Action? Closed;
}

/// <summary>
/// The ads service: the one seam where a real ad network plugs in. The desktop build serves house ads of
/// its own behind it.
/// </summary>
public interface IAdService
{
    void Initialize();
    IRewardedAd CreateRewarded(string adUnitId);
    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>The five ad unit ids of the game's ads account (settings).</summary>
public sealed record AdUnits(
    string GoldAfterBattle = "house-gold-after-battle",
    string MercenariesBox = "house-mercenaries-box",
    string WheelOfLucky = "house-wheel-of-luck",
    string AddLife = "house-extra-lives",
    string AfterBattle = "house-after-battle");

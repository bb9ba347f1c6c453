namespace Dicefront.Game.Platform;

/// <summary>The ads manager as the battle sees it: the gold-for-an-ad offer and the interstitial after a battle.</summary>
public interface IAds
{
    /// <summary>Prepares the rewarded ad that pays gold (once per battle at most, the battle decides when).</summary>
    void CreateRewardForGetGold();

    /// <summary>Shows the button that offers gold for an ad, when that ad is ready.</summary>
    void ShowButtonAdForGetGold();

    /// <summary>Loads an interstitial ad for the way back to the lobby.</summary>
    void PreloadInterAD();

    /// <summary>
    /// Shows the loaded interstitial. True when an ad is now on screen: the ads manager then takes the
    /// player to the lobby itself when the ad closes.
    /// </summary>
    bool ShowInterAD();
}

/// <summary>No ad network: nothing is ever loaded, so nothing is ever shown.</summary>
public sealed class OfflineAds : IAds
{
    public void CreateRewardForGetGold() { }
    public void ShowButtonAdForGetGold() { }
    public void PreloadInterAD() { }
    public bool ShowInterAD() => false;
}

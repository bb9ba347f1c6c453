using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Fixtures;

/// <summary>Ads that record what the battle asked for; the interstitial is "shown" when <see cref="InterstitialReady"/>.</summary>
public sealed class FakeAds : IAds
{
    public bool InterstitialReady { get; set; }
    public int RewardForGoldRequests { get; private set; }
    public int GoldButtonRequests { get; private set; }
    public int InterstitialLoads { get; private set; }
    public int InterstitialShows { get; private set; }

    public void CreateRewardForGetGold() => RewardForGoldRequests++;
    public void ShowButtonAdForGetGold() => GoldButtonRequests++;
    public void PreloadInterAD() => InterstitialLoads++;

    public bool ShowInterAD()
    {
        if (!InterstitialReady) return false;
        InterstitialShows++;
        return true;
    }
}

/// <summary>The offline tutorial that also records the steps it was told about and how often it showed a hint.</summary>
public sealed class RecordingTutorial : ITutorial
{
    private readonly OfflineTutorial _inner;

    public RecordingTutorial(PlayerPrefsSafe prefs) => _inner = new OfflineTutorial(prefs);

    public List<int> CheckedSteps { get; } = new();
    public int HintsShown { get; private set; }

    public void CheckInStepTutorial(int curStep)
    {
        CheckedSteps.Add(curStep);
        _inner.CheckInStepTutorial(curStep);
    }

    public void ShowNextStepTutorial()
    {
        HintsShown++;
        _inner.ShowNextStepTutorial();
    }
}

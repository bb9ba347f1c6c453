using System.Collections.Immutable;
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Progression;

/// <summary>A rung of the progress ladder: paid once when the total experience first reaches the threshold.</summary>
public sealed record ProgressRung(int Threshold, string Key, int Amount, int Picture)
{
    /// <summary>The paid mark: "ProgressReward_" and the threshold divided by 1000.</summary>
    public string PaidKey => PrefsKeys.ProgressRewardForThreshold(Threshold);
}

/// <summary>Pays the progress ladder's due rungs when the lobby's totals are first refreshed.</summary>
public sealed class ProgressRewardManager : Component, IProgressRewards
{
    public static readonly ImmutableArray<ProgressRung> Ladder =
    [
        new(500, PrefsKeys.StonesAmount, 2, 4),
        new(1000, PrefsKeys.GoldAmount, 20, 1),
        new(2000, PrefsKeys.DrawingAmount, 2, 2),
        new(3000, PrefsKeys.AdamantAmount, 3000, 0),
        new(4000, PrefsKeys.GoldAmount, 30, 1),
        new(5000, PrefsKeys.FragmentsAmount, 260, 3),
        new(6000, PrefsKeys.AdamantAmount, 3000, 0),
        new(7000, PrefsKeys.StonesAmount, 5, 4),
        new(8000, PrefsKeys.DrawingAmount, 2, 2),
        new(9000, PrefsKeys.FragmentsAmount, 100, 3),
        new(10000, PrefsKeys.GoldAmount, 50, 1),
        new(11000, PrefsKeys.AdamantAmount, 3000, 0),
        new(12000, PrefsKeys.DrawingAmount, 2, 2),
        new(13000, PrefsKeys.FragmentsAmount, 100, 3),
        new(14000, PrefsKeys.AdamantAmount, 3000, 0),
        new(15000, PrefsKeys.GoldAmount, 50, 1),
        new(17000, PrefsKeys.StonesAmount, 5, 4),
        new(19000, PrefsKeys.DrawingAmount, 2, 2),
        new(21000, PrefsKeys.AdamantAmount, 3000, 0),
        new(23000, PrefsKeys.GoldAmount, 50, 1),
        new(25000, PrefsKeys.FragmentsAmount, 100, 3),
        new(30000, PrefsKeys.AdamantAmount, 6000, 0),
        new(35000, PrefsKeys.GoldAmount, 100, 1),
        new(40000, PrefsKeys.StonesAmount, 5, 4),
        new(45000, PrefsKeys.DrawingAmount, 4, 2),
        new(49000, PrefsKeys.AdamantAmount, 6000, 0),
    ];

    /// <summary>Pictures of the ladder's picture index: 0 adamant, 1 gold, 2 drawing, 3 fragments, 4 stones.</summary>
    public static readonly ImmutableArray<string> RewSprites = ["gem", "coin", "icon/scroll", "star", "icon/stone"];

    private static readonly int[] ReportedThresholds = [500, 1000, 2000, 5000, 10000];

    public Windows? RewardWindow;
    public Label? RewardCount;
    public Image? RewardImage;
    public SoundPlayer? RewardSound;

    /// <summary>Counts a total's label up from the old to the new value, by key.</summary>
    public Action<string, int, int>? AnimateAmount;

    public bool prRewRes;

    /// <summary>Pays every due rung in one pass; true when at least one was paid.</summary>
    public bool CheckForProgressRewards()
    {
        prRewRes = false;
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is null) return false;
        var exp = prefs.GetInt(PrefsKeys.UserExp, 0);
        foreach (var rung in Ladder)
        {
            if (exp < rung.Threshold || prefs.GetInt(rung.PaidKey, 0) != 0) continue;
            prRewRes = true;
            var old = prefs.GetInt(rung.Key, 0);
            var now = (new SecureInt(old) + new SecureInt(rung.Amount)).GetValue();
            // the mark and the amount as one change: a crash between them neither loses nor repeats the rung
            prefs.SetInts([new(rung.PaidKey, 1), new(rung.Key, now)]);
            AnimateAmount?.Invoke(rung.Key, old, now);
            if (RewardCount is not null) RewardCount.Text = "x" + rung.Amount.ToString(CultureInfo.InvariantCulture);
            if (RewardImage is not null)
            {
                RewardImage.Sprite = RewSprites[rung.Picture];
                RewardImage.Color = RewardItem.TintOf(rung.Key);
            }
            RewardSound?.PlaySound();
            RewardWindow?.Show();
            if (Array.IndexOf(ReportedThresholds, rung.Threshold) >= 0)
            {
                World.Services.TryGet<IAnalytics>()?.LogEvent("reward_" + rung.Threshold.ToString(CultureInfo.InvariantCulture), "taked", 1);
            }
        }

        return prRewRes;
    }

    /// <summary>The ladder's horizontal scroll position for the current experience.</summary>
    public static float ScrollPosition(float barValue, float barMax) => barMax > 0 ? barValue / barMax - 0.02383786f : 0f;
}

using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Monetisation;

/// <summary>
/// Invites experienced players to rate the game when a lobby window that carries this component closes:
/// with 2000 experience or more, not rated yet, and on about half of the closings.
/// </summary>
public sealed class ShowRateUsScript : Component
{
    public const int MinExperience = 2000;

    public RateUsWindow? RateUsWindow;

    /// <summary>The rating conditions, drawing the chance test from <paramref name="random"/>.</summary>
    public static bool ShouldAsk(PlayerPrefsSafe prefs, IRandom random) =>
        prefs.GetInt(PrefsKeys.UserExp, 0) >= MinExperience
        && prefs.GetInt(PrefsKeys.VoteGame, 0) == 0
        && CharsClasses.randomChance(random, 50);

    private Window? _window;

    // the window's own close, not any switch-off: a scene unloading hides everything and must ask nothing
    protected override void Awake()
    {
        _window = GetComponent<Window>();
        if (_window is not null) _window.Closed += OnHidden;
    }

    protected override void OnDestroy()
    {
        if (_window is not null) _window.Closed -= OnHidden;
    }

    public void OnHidden()
    {
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is null || RateUsWindow is null) return;
        if (ShouldAsk(prefs, Random)) RateUsWindow.Open();
    }
}

/// <summary>The rating window: "rate" opens the game's page in the browser and is never asked again.</summary>
public sealed class RateUsWindow : Component
{
    public Window? Window;

    public void Open() => Window?.Show();

    public void OpenVoteUsPlayMarket()
    {
        World.Services.TryGet<IAnalytics>()?.LogEvent("button_press_vote", "press", 1);
        World.Services.TryGet<PlayerPrefsSafe>()?.SetInt(PrefsKeys.VoteGame, 1);
        Window?.Close();
        var url = World.Services.TryGet<MetaSettings>()?.RateUrl ?? MetaSettings.DefaultRateUrl;
        World.Services.TryGet<IApplication>()?.OpenUrl(url);
    }

    public void Later() => Window?.Close();
}

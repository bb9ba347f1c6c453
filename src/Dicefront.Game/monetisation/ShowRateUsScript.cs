using Dicefront.Engine;
using Dicefront.Game.Lobby;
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

    public Windows? RateUsWindow;

    /// <summary>The rating conditions, drawing the chance test from <paramref name="random"/>.</summary>
    public static bool ShouldAsk(PlayerPrefsSafe prefs, IRandom random) =>
        prefs.GetInt(PrefsKeys.UserExp, 0) >= MinExperience
        && prefs.GetInt(PrefsKeys.VoteGame, 0) == 0
        && CharsClasses.randomChance(random, 50);

    private Windows? _window;

    // the window's own close, not any switch-off: a scene unloading hides everything and must ask nothing
    protected override void Awake()
    {
        _window = GetComponent<Windows>();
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
        if (ShouldAsk(prefs, Random)) RateUsWindow.Show();
    }
}

using Dicefront.Desktop.Services;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Monetisation;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;

namespace Dicefront.Desktop.Host;

/// <summary>
/// A replay chosen in the lobby, played in a world of its own: the replay's seed, an empty store in memory
/// (the player's profile is not touched), no online services. It ends when the player presses Escape or the
/// battle's way back to the lobby is taken (the result closed); the window then shows its lobby again.
/// </summary>
public sealed class ReplayWatch
{
    private ReplayWatch(World world, ReplayViewer viewer, string name)
    {
        World = world;
        Viewer = viewer;
        Name = name;
    }

    public World World { get; }

    /// <summary>Localization key of what Escape does while watching.</summary>
    public const string EscapeHint = "Escape returns to the lobby";

    public ReplayViewer Viewer { get; }

    /// <summary>The file's name in the replay folder.</summary>
    public string Name { get; }

    /// <summary>True once the watcher has left the replay.</summary>
    public bool Ended { get; private set; }

    /// <param name="levels">The player's own sound and music levels, which the replay plays at.</param>
    public static ReplayWatch Start(ReplayData data, string name, ILocalization localization, ILog log, AudioMixer? levels = null)
    {
        var store = new MemoryPreferencesStore();
        var (world, _) = GameWorld.Create(data.Seed, null, store, localization, log);
        foreach (var level in new[] { AudioMixer.MainVolume, AudioMixer.MusicVolume })
            if (levels is not null && levels.GetFloat(level, out float decibels)) world.Mixer.SetFloat(level, decibels);
        ReplayWatch? watch = null;
        void Leave() { if (watch is not null) watch.Ended = true; }
        world.Services.Set(new PlayerNotices());
        world.Services.Set<IPreferencesStore>(store);
        world.Services.Set<ILocalization>(localization);
        world.Services.Set<IApplication>(new DesktopApplication(Leave, log.Write));
        world.Services.Set<IAnalytics>(new MemoryAnalytics());
        world.Services.Set(new LaunchSettings(data.Seed, false));
        world.Services.Set(new MetaSettings());
        world.Services.Set<IAdService>(new HouseAdService(world));
        // the battle's way out leads back to the player's own lobby
        world.Scenes.Register(SceneNames.Lobby, _ => Leave());
        var viewer = new ReplayViewer(new ReplayPlayback(world, GameComposition.WatchedPart(data)), null, EscapeHint);
        watch = new ReplayWatch(world, viewer, name);
        log.Write($"Watching the replay {name}: {data.Mode}, seed {data.Seed}, {data.Inputs.Count} inputs");
        if (!viewer.Begin()) log.Write($"Replay stopped: {viewer.Problem}");
        return watch;
    }

    /// <summary>
    /// Escape: leaves while the replay plays or stopped on a problem; once it has played to its end, a window
    /// opened over the result (the statistics) closes first.
    /// </summary>
    public void Back()
    {
        if (!Viewer.Playing && Viewer.Problem is null && World.Windows.Open.Count > 1 && World.Windows.Back()) return;
        Ended = true;
    }
}

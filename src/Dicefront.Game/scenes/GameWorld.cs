using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Scenes;

/// <summary>
/// The one way a world for the game is built: a seeded random, the log, the offline services over the given
/// preferences store and localization table, the launch's hand-over keys, and the game's scenes. The desktop
/// adds its real services on top; the headless runner, the benchmarks and the tests use it as it is.
/// </summary>
public static class GameWorld
{
    public static (World World, PlayerPrefsSafe Prefs) Create(int seed, BattleLaunch? launch, IPreferencesStore store,
        ILocalization localization, ILog? log = null, IProtectionKey? key = null)
    {
        var world = new World(new SeededRandom(seed), log ?? new MemoryLog());
        var prefs = OfflineServices.Register(world, store, localization, key);
        launch?.Write(prefs);
        GameScenes.Register(world);
        return (world, prefs);
    }
}

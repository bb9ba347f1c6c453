using Dicefront.Engine;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Platform;

/// <summary>
/// Wires a world with the services every scene expects: the preferences store and its protected view, the
/// localization table, and the offline stand-ins of the services this device does not have.
/// The desktop host and the headless runner both start from here and replace what they have for real.
/// </summary>
public static class OfflineServices
{
    /// <param name="key">Where the secret of the protected values lives; in the store when not given.</param>
    public static PlayerPrefsSafe Register(World world, IPreferencesStore store, ILocalization localization, IProtectionKey? key = null)
    {
        var services = world.Services;
        var prefs = new PlayerPrefsSafe(store, key);
        services.Set(store);
        services.Set(prefs);
        services.Set(localization);
        services.Set<IAds>(new OfflineAds());
        services.Set<ITutorial>(new OfflineTutorial(prefs));
        services.Set<IBattleRoom>(new OfflineBattleRoom());
        services.Set<IScreen>(new MemoryScreen());
        UseGameServices(world, new OfflineGameServices(), new OfflineDocumentDatabase());
        return prefs;
    }

    /// <summary>Installs the games account, its saved games and the map's database (offline or the server's).</summary>
    public static GameServicesManager UseGameServices(World world, IGameServicesPlatform account, IDocumentDatabase database)
    {
        var services = world.Services;
        var gsm = new GameServicesManager(account, services.Get<PlayerPrefsSafe>(), services.TryGet<ILocalization>(), world.Log.Write,
            services.TryGet<TimeProvider>());
        services.Set<IGameServicesPlatform>(account);
        services.Set<IDocumentDatabase>(database);
        services.Set(gsm);
        services.Set<ICloudSave>(gsm);
        return gsm;
    }
}

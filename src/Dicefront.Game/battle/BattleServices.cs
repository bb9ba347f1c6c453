using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

/// <summary>How battle components reach the world's services, with offline stand-ins where none is registered.</summary>
public static partial class BattleServices
{
    /// <summary>Ads that never load; it keeps no state, so one instance serves every world.</summary>
    public static readonly IAds NoAds = new OfflineAds();

    /// <summary>The world's protected preferences; a world without any gets an in-memory store of its own.</summary>
    public static PlayerPrefsSafe Prefs(World world)
    {
        var prefs = world.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is not null) return prefs;
        var store = world.Services.TryGet<IPreferencesStore>() ?? new MemoryPreferencesStore();
        prefs = new PlayerPrefsSafe(store);
        world.Services.Set(prefs);
        return prefs;
    }
}

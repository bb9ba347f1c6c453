using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Battle;

/// <summary>
/// The services a battle needs from its world. Nothing is made up when one is missing: a battle started in a
/// world without them fails at once with the names of what to register (<see cref="OfflineServices"/> wires
/// the offline set).
/// </summary>
public static class BattleServices
{
    /// <summary>Throws when a service the battle needs is not registered.</summary>
    public static void RequireAll(World world)
    {
        var s = world.Services;
        var missing = new List<string>();
        if (!s.Has<PlayerPrefsSafe>()) missing.Add(nameof(PlayerPrefsSafe));
        if (!s.Has<IAds>()) missing.Add(nameof(IAds));
        if (!s.Has<ITutorial>()) missing.Add(nameof(ITutorial));
        if (!s.Has<IBattleRoom>()) missing.Add(nameof(IBattleRoom));
        if (missing.Count > 0)
            throw new InvalidOperationException(
                "The battle cannot start without these services: " + string.Join(", ", missing) +
                ". Register them before loading the scene (OfflineServices.Register wires the offline ones).");
    }

    /// <summary>The world's protected preferences; a clear error when none are registered.</summary>
    public static PlayerPrefsSafe Prefs(World world) => Require<PlayerPrefsSafe>(world);

    public static T Require<T>(World world) where T : class =>
        world.Services.TryGet<T>() ?? throw new InvalidOperationException(
            $"The battle needs the service {typeof(T).Name}; register it before loading the scene (OfflineServices.Register wires the offline ones).");
}

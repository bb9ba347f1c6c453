using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Net.Client;
using Dicefront.Net.Services;

namespace Dicefront.Desktop.Services;

/// <summary>
/// Puts the game server's accounts, saved games, time and global map behind the game's interfaces: the
/// same address as the room service, over HTTP on the same port number. A server that does not answer
/// only makes sign-in and the map say so; the game plays on offline.
/// </summary>
public static class GameServerServices
{
    /// <param name="ready">Completes when a server this process hosts listens; requests wait for it.</param>
    public static ServerApiClient Install(World world, ServerAddress address, IPreferencesStore store, Action<string> log, bool useServerTime, Task? ready = null)
    {
        var client = new ServerApiClient(new Uri($"http://{address.Host}:{address.Port}/"), ready: ready);
        var account = new ServerGameServices(client, store, world.Post, log);
        var database = new ServerDocumentDatabase(client, account, world.Post, log);
        OfflineServices.UseGameServices(world, account, database);
        if (useServerTime)
        {
            var current = world.Services.TryGet<MetaSettings>() ?? new MetaSettings();
            world.Services.Set(current with { TimeUrl = new Uri(client.BaseAddress, "time").AbsoluteUri });
            log($"Web time service: {client.BaseAddress}time (the game server)");
        }
        log($"Accounts, saved games and the global map: {client.BaseAddress}");
        return client;
    }
}

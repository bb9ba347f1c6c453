using Dicefront.Engine;
using Dicefront.Game.GlobalMap;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Net.Services;

namespace Dicefront.Server.Tests.GlobalMap;

/// <summary>A headless game on one device, talking to the test's server through the real clients.</summary>
public sealed class Device : IDisposable
{
    public readonly List<string> Log = [];

    public Device(Uri server)
    {
        World = new World(new SeededRandom(1), new ListLog(Log));
        Store = new MemoryPreferencesStore();
        Prefs = new PlayerPrefsSafe(Store);
        Client = new ServerApiClient(server);
        Account = new ServerGameServices(Client, Store, World.Post);
        Database = new ServerDocumentDatabase(Client, Account, World.Post);
        Services = new GameServicesManager(Account, Prefs, null, World.Log.Write);
        World.Services.Set<IPreferencesStore>(Store);
        World.Services.Set(Prefs);
        World.Services.Set<IDocumentDatabase>(Database);
        World.Services.Set(Services);
    }

    public World World { get; }
    public MemoryPreferencesStore Store { get; }
    public PlayerPrefsSafe Prefs { get; }
    public ServerApiClient Client { get; }
    public ServerGameServices Account { get; }
    public ServerDocumentDatabase Database { get; }
    public GameServicesManager Services { get; }
    public GlobalMapManager? Map { get; private set; }
    public MessageList? Inbox { get; private set; }

    private sealed class ListLog(List<string> lines) : ILog
    {
        public void Write(string line)
        {
            lock (lines) lines.Add(line);
        }
    }

    /// <summary>Other devices of the test, whose worlds run on while this one waits.</summary>
    public List<Device> Peers { get; } = [];

    /// <summary>Ticks the world (and the peers') until <paramref name="done"/> holds; fails after a few seconds.</summary>
    public async Task Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (!done())
        {
            if (DateTime.UtcNow >= deadline)
            {
                lock (Log) Assert.Fail("timed out waiting for " + what + "; log:\n" + string.Join("\n", Log));
            }
            World.Tick(1f / 60f);
            foreach (var peer in Peers) peer.World.Tick(1f / 60f);
            await Task.Delay(2);
        }
    }

    public async Task CreateAccountAsync(string name)
    {
        bool? ok = null;
        Services.SignIn(name, "password-" + name, createAccount: true, o => ok = o.Success);
        await Until(() => ok is not null, "the sign-in");
        Assert.True(ok);
    }

    /// <summary>Opens the map as a fresh lobby would: a new map manager that signs in and applies pending points.</summary>
    public async Task OpenMapAsync()
    {
        if (Map is not null) World.Destroy(Map.GameObject);
        World.Build(() =>
        {
            var obj = World.CreateObject(GlobalMapManager.ObjectName);
            Inbox = World.CreateObject(MessageList.ObjectName).AddComponent<MessageList>();
            Map = obj.AddComponent<GlobalMapManager>();
            Map.MessageBoxList = Inbox;
        });
        await Until(() => Map!.CloudUserReady, "the map's sign-in");
    }

    /// <summary>What a land battle hands over: the points and the attacked land (and its owner, as the land window saw it).</summary>
    public void WonLandBattle(string land, int points, string ownerId)
    {
        Prefs.SetInt(PrefsKeys.PendingGlobalMapExp, points);
        Store.SetString(PrefsKeys.SelectedLand, land);
        Store.SetString(PrefsKeys.AtackedLand, land);
        Store.SetString(PrefsKeys.AtkVisLandName, "Green Hills");
        Store.SetString(GlobalMapManager.AttackedOwnerKey, ownerId);
    }

    public void Dispose()
    {
        if (Map is not null) World.DestroyImmediate(Map.GameObject);
        Client.Dispose();
    }
}

using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Online;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Net.Client;
using LiteNetLib.Layers;

namespace Dicefront.Sim.Pvp;

/// <summary>
/// One headless device of a PVP battle: a world with in-memory preferences, the room client, the lobby's
/// search component and (with autoplay) the player bot. The search is the real <see cref="OnlineManagerScript"/>,
/// so a device meets a desktop window, another device or a bot the same way.
/// </summary>
public sealed class PvpDevice : IDisposable
{
    public const float Step = 0.02f;

    public PvpDevice(ServerAddress server, int seed, bool autoplay, ILocalization localization, PacketLayerBase? layer = null)
    {
        World = new World(new SeededRandom(seed), Log);
        Prefs = OfflineServices.Register(World, Store, localization);
        Prefs.SetInt(PrefsKeys.TutorialEnd, 1);
        Prefs.SetInt(PrefsKeys.TutorialPVP, 1);
        Client = new RoomClient(server.Host, server.Port, null, layer);
        Client.Attach(World);
        BattleSceneBuilder.Register(World);
        World.Scenes.Register(SceneNames.Lobby, _ => { });
        World.Scenes.SceneLoaded += OnSceneLoaded;
        if (autoplay) AutoPlayer.Install(World);

        var obj = World.CreateObject("OnlineManager");
        obj.DontDestroyOnLoad = true;
        Search = obj.AddComponent(new OnlineManagerScript());
        World.Tick(0f);
    }

    public MemoryLog Log { get; } = new();
    public World World { get; }
    public MemoryPreferencesStore Store { get; } = new();
    public PlayerPrefsSafe Prefs { get; }
    public RoomClient Client { get; }
    public OnlineManagerScript Search { get; }

    /// <summary>The battle's controller once "Battle" is loaded; kept after the way back to the lobby.</summary>
    public LevelController? Level { get; private set; }

    public bool BackInLobby { get; private set; }

    /// <summary>The opponent's nickname, remembered when the room had two players.</summary>
    public string Opponent { get; private set; } = "";

    public PvpResult? Result => Level?.Pvp.Result;

    private void OnSceneLoaded(string name)
    {
        if (name == BattleSceneBuilder.SceneName)
        {
            Level = World.FindObjectOfType<LevelController>();
            // the other entry of the room's two, even when both drew the same nickname (two bots of one seed)
            var names = Client.PlayerNames.ToList();
            names.Remove(Client.NickName);
            Opponent = names.Count > 0 ? names[0] : "";
        }
        else if (name == SceneNames.Lobby && Level is not null)
        {
            BackInLobby = true;
        }
    }

    /// <summary>Starts the search as the search window's button does.</summary>
    public void StartSearch() => Search.ConnectToServer();

    public void Tick(float dt = Step) => World.Tick(dt);

    public void Dispose() => Client.Dispose();
}

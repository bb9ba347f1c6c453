using Dicefront.Engine;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Lobby;

/// <summary>
/// Opens a lobby screen right after the lobby has started, when the host was asked to (a screenshot of a
/// window, say). Names: "settings", "charinfo", "collection", "tutorial" (the card hint), "quit", "link",
/// "rate", "pvp" (the PVP search, started), "map", "signin", "inbox", "replays" and the meta game's "shop", "buy", "wheel",
/// "craft", "gain", "daily", "tasks", "ad". Whatever else opened with the lobby (the patch notes) is closed first.
/// </summary>
public sealed class LobbyStartup : Component
{
    public static readonly IReadOnlyList<string> Names =
        ["settings", "charinfo", "collection", "tutorial", "quit", "link", "rate", "pvp", "map", "signin", "inbox",
         "replays", "shop", "buy", "wheel", "craft", "gain", "daily", "tasks", "ad"];

    public LobbyManager? Manager;
    public string Open = "";

    /// <summary>Adds the opener when the launch settings name a lobby screen.</summary>
    public static void OpenRequested(World world, LobbyManager manager)
    {
        var open = world.Services.TryGet<LaunchSettings>()?.OpenWindow;
        if (string.IsNullOrEmpty(open)) return;
        world.CreateObject("LobbyStartup").AddComponent(new LobbyStartup { Manager = manager, Open = open });
    }

    protected override void Update(float dt)
    {
        Enabled = false;
        var m = Manager;
        if (m is null) return;
        var open = new List<Windows>();
        World.FindObjectsOfType(open);
        foreach (var w in open) w.CloseWindow();
        switch (Open)
        {
            case "settings": m.ShowSettings(); break;
            case "charinfo":
                var card = m.FindCard("Kupol") ?? m.FindCard("Mechanic");
                if (card is not null) m.ShowCharInfo(card.CharName, card.TextCharInfo, card.VisCharName, card.isActive);
                break;
            case "collection":
                if (m.VertScrolBarAllChars is not null) m.VertScrolBarAllChars.VerticalNormalizedPosition = 0.35f;
                break;
            case "tutorial":
                World.Services.TryGet<Storage.PlayerPrefsSafe>()?.SetInt(Storage.PrefsKeys.TutorialStep, TutorialManager.StepPressCard);
                m.TtrMngr?.ShowNextStepTutorial();
                break;
            case "quit": m.ComeBackWindow?.Show(); break;
            case "link": m.LinkServicesWindow?.Show(); break;
            case "rate": m.RateUsWindow?.Show(); break;
            case "pvp": Online.PvpSearchView.OpenAndSearch(m); break;
            case "map": m.ButtonGlobalMap(); break;
            case "signin": m.LinkGameServices(); break;
            case "inbox":
                m.ButtonGlobalMap();
                Find(GlobalMap.MessageList.ObjectName)?.GetComponent<Windows>()?.Show();
                break;
            default:
                if (m.ScreenOpeners.TryGetValue(Open, out var opener)) opener();
                else World.Log.Write($"No lobby screen named '{Open}'");
                break;
        }
    }
}

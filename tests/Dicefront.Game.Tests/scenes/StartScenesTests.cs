using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Scenes;

/// <summary>The load screen and the lobby's battle start, driven as the host drives them.</summary>
public class StartScenesTests
{
    private readonly World _world;
    private readonly MemoryLog _log = new();
    private readonly PlayerPrefsSafe _prefs;
    private readonly MemoryAnalytics _analytics = new();
    private readonly List<string> _loaded = new();

    public StartScenesTests()
    {
        _world = new World(new SeededRandom(5), _log);
        var store = new MemoryPreferencesStore();
        _prefs = new PlayerPrefsSafe(store);
        _world.Services.Set<IPreferencesStore>(store);
        _world.Services.Set(_prefs);
        _world.Services.Set<IAnalytics>(_analytics);
        _world.Services.Set<ILocalization>(LocalizationTable.Empty());
        GameScenes.Register(_world);
        // The battle itself is not under test here: a stand-in records that it was asked for.
        _world.Scenes.Register(SceneNames.Battle, _ => { });
        _world.Scenes.SceneLoaded += _loaded.Add;
    }

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.02f) _world.Tick(0.02f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheLoadScreenReachesTheLobbyLinkedOrNot(int linked)
    {
        _prefs.SetInt(PrefsKeys.GPGSLinked, linked);
        _world.Scenes.LoadSceneNow(SceneNames.LoadScreen);
        // it shows while its steps run, one a frame...
        _world.Tick(0.02f);
        Assert.Equal(SceneNames.LoadScreen, _world.Scenes.ActiveScene);

        // ...and no longer: the lobby follows the last step, without a wait of its own
        Run(0.1f);
        Assert.Equal([SceneNames.LoadScreen, SceneNames.Lobby], _loaded);
        // Signing in is only tried for a linked device; offline it fails and local progress stays.
        Assert.Equal(linked == 1, _log.Contains("Sign-in failed"));
        Assert.Equal(linked, _prefs.GetInt(PrefsKeys.GPGSLinked, 0));
    }

    [Fact]
    public void AFreshLobbyShowsTheStartingSquadAndOwnsTheClassOneChars()
    {
        _world.Scenes.LoadSceneNow(SceneNames.Lobby);
        _world.Tick(0.02f);
        var lobby = _world.Find("LobbyManager")!.GetComponent<LobbyManager>()!;
        Assert.Equal(["Mechanic", "Ice", "Avanture", "Electro", "Fire"], lobby.SquadNames);
        int[] owned = [1, 6, 8, 9, 10, 11, 12, 13, 33, 34];
        for (var id = 1; id <= 34; id++)
        {
            Assert.Equal(owned.Contains(id) ? 1 : 0, _prefs.GetInt(PrefsKeys.CharActive(id), 0));
        }
    }

    [Theory]
    [InlineData("ButtonPVE", 1, "button_press_pve")]
    [InlineData("ButtonCoop", 3, "button_press_coop")]
    public void ABattleButtonWritesTheHandOverKeysAndLoadsTheBattle(string button, int mode, string analyticsEvent)
    {
        _prefs.SetInt(PrefsKeys.ItsLandAttackMode, 1);
        _world.Scenes.LoadSceneNow(SceneNames.Lobby);
        _world.Tick(0.02f);
        // Wind goes into slot 3 by a drag from the collection, then the button is pressed, as a player would.
        _world.Pointer.Drag(Center("Card_Wind"), Center("LobbyChar_3"));
        _world.Tick(0.02f);
        _world.Pointer.Click(Center(button));
        _world.Tick(0.02f);

        Assert.Equal(mode, _prefs.GetInt(PrefsKeys.BattleMode, 0));
        Assert.Equal(0, _prefs.GetInt(PrefsKeys.ItsLandAttackMode, 1));
        Assert.Equal(10, _prefs.GetInt(PrefsKeys.Squad(2), 0));
        Assert.Equal(1, _prefs.GetInt(PrefsKeys.Squad(0), 0));
        Assert.Equal([(analyticsEvent, "press", 1)], _analytics.Events);
        Assert.Equal(SceneNames.Battle, _world.Scenes.ActiveScene);
    }

    [Fact]
    public void TheLobbyShowsTheVersionAndTheOfflinePlayerName()
    {
        _world.Services.Set<IApplication>(new FakeApp());
        _world.Scenes.LoadSceneNow(SceneNames.Lobby);
        _world.Tick(0.02f);
        var lobby = _world.Find("LobbyManager")!.GetComponent<LobbyManager>()!;
        Assert.Equal("v.2.3.4 build: 60", lobby.TextGameVerstion!.Text);
        Assert.Equal("Nickname", lobby.TextUserName!.Key);
    }

    private System.Numerics.Vector2 Center(string name) => _world.Find(name)!.GetComponent<RectTransform>()!.CanvasRect.Center;

    private sealed class FakeApp : IApplication
    {
        public string Version => "2.3.4";
        public bool KeepScreenOn { get; set; }
        public void Quit() { }
        public void OpenUrl(string url) { }
    }

    [Fact]
    public void TheLobbyBannerShowsTheStandingNoticeAlwaysAndTheOthersOnce()
    {
        var notices = new PlayerNotices { Standing = "Guest mode" };
        notices.Add("Damaged progress was reset");
        _world.Services.Set(notices);
        // the panel is found only while it is shown
        string Banner() => _world.Find("NoticePanel") is null ? "(hidden)" : _world.Find("NoticeText")!.GetComponent<Label>()!.Text;

        _world.Scenes.LoadSceneNow(SceneNames.Lobby);
        Run(0.1f);
        Assert.Equal("Guest mode\nDamaged progress was reset", Banner());

        // a save failing while the player is in the lobby shows up without a new visit
        notices.Add("Progress cannot be saved");
        Run(1.1f);
        Assert.Equal("Guest mode\nDamaged progress was reset\nProgress cannot be saved", Banner());

        _world.Scenes.LoadSceneNow(SceneNames.Lobby);
        Run(0.1f);
        Assert.Equal("Guest mode", Banner());

        notices.Standing = null;
        _world.Scenes.LoadSceneNow(SceneNames.Lobby);
        Run(0.1f);
        Assert.Equal("(hidden)", Banner());
    }
}

/*
 * Checks which window hosts the online rooms when several run on one machine, and where the room
 * service address comes from. DesktopLike stands for one window: it builds a world, starts
 * OnlineRooms and opens the lobby, and the test ticks the worlds in turn on its own thread. After
 * opening a window a test awaits Hosting before it reads Embedded, which is null where another
 * window already holds the port. The order in which windows open and close therefore matters.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Services;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Online;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;
using Dicefront.Net.Client;

namespace Dicefront.Desktop.Tests;

public class EmbeddedRoomsTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The socket is closed on return, so
    /// that the first window can bind the port itself.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private sealed class DesktopLike : IDisposable
    {
        public World World { get; }
        public OnlineRooms Online { get; }
        public List<string> Scenes { get; } = new();

        public DesktopLike(ServerAddress localDefault, string? server = null)
        {
            var store = new MemoryPreferencesStore();
            var loc = LocalizationTable.LoadFromAssets(AppContext.BaseDirectory, _ => { });
            (World, var prefs) = GameWorld.Create(Environment.TickCount, null, store, loc);
            prefs.SetInt(PrefsKeys.TutorialPVP, 1);
            Online = OnlineRooms.Start(World, server, store, World.Log.Write, localDefault);
            World.Scenes.SceneLoaded += Scenes.Add;
            World.Scenes.LoadSceneNow(SceneNames.Lobby);
            World.Tick(0f);
        }

        /// <summary>
        /// Needs the lobby to be the loaded scene, since the search starts from its LobbyManager.
        /// </summary>
        public void Search() => PvpSearchView.OpenAndSearch(World.FindObjectOfType<LobbyManager>()!);

        public void Dispose() => Online.Dispose();
    }

    /// <summary>
    /// Advances only the hosts passed in, so each window that has to make progress must be listed.
    /// The sleep leaves time for network work between frames, and the 30 second limit turns a stuck
    /// join into a failure instead of a hang.
    /// </summary>
    private static void TickUntil(Func<bool> done, params DesktopLike[] hosts)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed.TotalSeconds < 30, "timed out");
            foreach (var h in hosts) h.World.Tick(0.02f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task SecondWindowJoinsTheRoomTheFirstWindowHostsAndBothLoadTheBattle()
    {
        var local = new ServerAddress("127.0.0.1", FreeUdpPort());
        using var first = new DesktopLike(local);
        // the second window opens once the first one has started its host, as a player's second window does
        await first.Online.Hosting.WaitAsync(TimeSpan.FromSeconds(10));
        using var second = new DesktopLike(local);
        await second.Online.Hosting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(first.Online.Embedded);
        Assert.Null(second.Online.Embedded); // the port was taken: the first window serves it

        first.Search();
        // The first window must be in its room before the second searches, so that the second
        // finds a room to join.
        TickUntil(() => first.Online.Client.InRoom, first, second);
        second.Search();
        TickUntil(() => first.Scenes.Contains(SceneNames.Battle) && second.Scenes.Contains(SceneNames.Battle), first, second);
        Assert.Equal(first.Online.Client.RoomName, second.Online.Client.RoomName);
        Assert.True(first.Online.Client.IsMasterClient);
        Assert.False(first.Online.Client.RoomIsVisible);
    }

    [Fact]
    public async Task WhenTheHostingWindowHasClosedTheNextSearchHostsTheRoomsInThisWindow()
    {
        var local = new ServerAddress("127.0.0.1", FreeUdpPort());
        // Not a using, because the test closes this window halfway to free the port.
        var first = new DesktopLike(local);
        await first.Online.Hosting.WaitAsync(TimeSpan.FromSeconds(10));
        using var second = new DesktopLike(local);
        await second.Online.Hosting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(second.Online.Embedded);
        first.Dispose();

        // This window has hosted nothing so far; with the first one gone, the search has to start
        // the host here before it can join a room.
        second.Search();
        TickUntil(() => second.Online.Client.InRoom, second);
        Assert.NotNull(second.Online.Embedded);
        using var third = new DesktopLike(local);
        await third.Online.Hosting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(third.Online.Embedded);
        third.Search();
        TickUntil(() => second.Scenes.Contains(SceneNames.Battle) && third.Scenes.Contains(SceneNames.Battle), second, third);
    }

    [Fact]
    public async Task ARunThatEndsByItselfHostsTheRoomsOnAPortOfItsOwn()
    {
        var dir = Directory.CreateTempSubdirectory("dicefront-unattended-");
        try
        {
            // The frame limit makes this a run that ends by itself. The game is declared inside
            // the try, so it is disposed before finally deletes its folder.
            using var game = GameComposition.Create(new LaunchOptions { ProfileDirectory = dir.FullName, Seed = 1, Frames = 5 }, () => { }, TextWriter.Null);
            await game.Online.Hosting.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.NotNull(game.Online.Embedded);
            Assert.NotEqual(ServerAddress.LocalDefault.Port, game.Online.Address.Port);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("10.1.2.3:7000", "", "10.1.2.3:7000")]
    [InlineData(null, "example.org:7001", "example.org:7001")]
    [InlineData("not a host", "example.org:7001", "example.org:7001")]
    [InlineData(null, "", null)]
    public void AddressComesFromTheCommandLineThenTheSetting(string? commandLine, string setting, string? expected)
    {
        // The command line wins when it parses; text that is not an address falls through to the
        // setting, and null is left when neither gives one.
        var a = OnlineRooms.Resolve(commandLine, setting, _ => { });
        Assert.Equal(expected, a?.ToString());
    }
}

/*
 * Plays whole PVP battles between two simulated devices that reach each other through a real room
 * server on the loopback address. StartMatch sets up the server, the two devices and, if asked, a
 * lossy and delayed connection, and returns once both battles run. A test then forces an ending or
 * lets the bots play, and compares what the two devices show. Match advances both worlds in step
 * and disposes of what was set up.
 */
using System.Diagnostics;
using Dicefront.Game.Battle;
using Dicefront.Game.Online;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Net.Client;
using Dicefront.Server.Tests.Fixtures;
using Dicefront.Sim.Pvp;
using LiteNetLib.Layers;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Server.Tests;

/// <summary>Two headless game worlds meet through the room service and play a PVP battle to its end.</summary>
public class PvpBattleTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests, so the table is read only once.
    /// </summary>
    private static readonly Lazy<ILocalization> Localization = new(() => LocalizationTable.LoadFromAssets());

    /// <summary>Game seconds per pass of both worlds; the battles run about 40 times faster than real time.</summary>
    private const float PassSeconds = 0.06f;

    private sealed class Match : IAsyncDisposable
    {
        public required LoopbackServer Server { get; init; }
        public required PvpDevice A { get; init; }
        public required PvpDevice B { get; init; }
        public JitterProxy? Proxy { get; init; }

        /// <summary>
        /// Worked out anew on each read, so the two properties can swap devices when the master
        /// role moves. A test that makes a device leave must keep them in locals first.
        /// </summary>
        public PvpDevice Master => A.Client.IsMasterClient ? A : B;
        public PvpDevice Other => A.Client.IsMasterClient ? B : A;

        /// <summary>
        /// The limit is in real seconds, while each pass advances the game by at least PassSeconds.
        /// On a timeout the message includes the last eight log lines of both devices, since either
        /// one may be the cause.
        /// </summary>
        public void RunUntil(Func<bool> done, double seconds, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.Elapsed.TotalSeconds > seconds)
                    throw new TimeoutException($"{what} not reached in {seconds} s\nA: {string.Join("\n", A.Log.Lines.TakeLast(8))}\nB: {string.Join("\n", B.Log.Lines.TakeLast(8))}");
                for (var t = 0f; t < PassSeconds; t += PvpDevice.Step)
                {
                    // The worlds take turns step by step, so neither gets more than one step ahead
                    // of the other.
                    A.Tick();
                    B.Tick();
                }
                // The network threads and the server need real time between passes, because the
                // game clock runs much faster than they do.
                Thread.Sleep(1);
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The devices go first, while the proxy and the server they are connected to still
            // run.
            A.Dispose();
            B.Dispose();
            Proxy?.Dispose();
            await Server.DisposeAsync();
        }
    }

    /// <summary>
    /// A battle counts as running once its level exists, both players are ready and the PVP
    /// vitality display is there.
    /// </summary>
    private static bool Running(PvpDevice d) => d.Level is { } l && l.playerOneReady && l.playerTwoReady && l.PVPPlayerVitality is not null;

    /// <summary>
    /// Device A has seed 11 and B has 22 unless a test says otherwise. B follows the autoplay
    /// setting of A unless autoplayB is given.
    /// </summary>
    private static async Task<Match> StartMatch(bool impaired = false, bool autoplay = false, int seedB = 22, bool? autoplayB = null)
    {
        // The worlds run many times faster than real time, so the devices send far more messages
        // in a real second than in normal play. The raised limit keeps the server from cutting
        // them off.
        var server = await LoopbackServer.StartAsync(o => o.MaxMessagesPerSecond = 5000);
        JitterProxy? proxy = impaired ? new JitterProxy(server.Port, 25, 75, seed: 7) : null;
        // With an impaired connection both devices talk to the proxy's port, and the proxy stands
        // between them and the server.
        var address = new ServerAddress("127.0.0.1", proxy?.Port ?? server.Port);
        PacketLayerBase? Layer(int seed) => impaired ? new LossLayer(5, seed) : null;
        var a = new PvpDevice(address, 11, autoplay, Localization.Value, Layer(1));
        var b = new PvpDevice(address, seedB, autoplayB ?? autoplay, Localization.Value, Layer(2));
        var m = new Match { Server = server, A = a, B = b, Proxy = proxy };
        a.StartSearch();
        // A must be in its room before B searches, so that B finds that room instead of opening
        // one of its own.
        m.RunUntil(() => a.Client.InRoom, 10, "first device in a room");
        b.StartSearch();
        m.RunUntil(() => Running(a) && Running(b), 15, "both battles running");
        return m;
    }

    private static void DestroyOpponentGenerators(PvpDevice d)
    {
        // The list is filtered by row, and rows 5 and 8 are the ones whose loss counts against the
        // opponent. The damage is set far above what a generator needs, and a cell without a block
        // is skipped.
        foreach (var g in PvpSession.Generators)
            if (g.Y is 5 or 8) d.Level!.GetBlock(g.X, g.Y)?.DirectDamage(1_000_000, false, null, true, false);
    }

    /// <summary>
    /// Each row gives the ending, the result at the master and the result at the other device. The
    /// two results must mirror each other, which the test also checks.
    /// </summary>
    public static TheoryData<string, PvpResult, PvpResult> Endings => new()
    {
        { "generators", PvpResult.OpponentGeneratorsDestroyed, PvpResult.OwnGeneratorsDestroyed },
        { "energy out", PvpResult.OpponentOutOfEnergy, PvpResult.OutOfEnergy },
        { "surrender", PvpResult.OpponentSurrendered, PvpResult.Surrendered },
        { "disconnect", PvpResult.OpponentDisconnected, PvpResult.Disconnected },
        { "focus lost", PvpResult.OpponentDisconnected, PvpResult.Disconnected },
        { "master leaves", PvpResult.Disconnected, PvpResult.OpponentDisconnected },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task BothDevicesShowMirroredOutcomes(string ending, PvpResult atMaster, PvpResult atOther)
    {
        await using var m = await StartMatch();
        // Both are kept in locals because some endings make a device leave, and the properties
        // might then name the other one.
        var master = m.Master;
        var other = m.Other;
        // The names must match the rows of Endings. An unknown name does nothing, and the test
        // then runs into its timeout.
        switch (ending)
        {
            case "generators": DestroyOpponentGenerators(master); break;
            case "energy out": other.Level!.playerVitality = 0; break;
            case "surrender": other.Level!.LeavePVP(); break;
            case "disconnect": other.Client.Disconnect(); break;
            case "focus lost": other.Level!.OnApplicationFocus(false); break;
            case "master leaves": master.Client.Disconnect(); break;
        }
        m.RunUntil(() => master.Result is not null && other.Result is not null, 15, ending);
        Assert.Equal(atMaster, master.Result);
        Assert.Equal(atOther, other.Result);
        Assert.Equal(RoomEvents.Mirror(atMaster), atOther);
    }

    [Fact]
    public async Task TwoBotsOfOneSeedDrawOneNicknameAndStillNameEachOtherTheirOpponent()
    {
        // Seed 11 is also A's seed, so both bots draw the same nickname, and a device cannot tell
        // its opponent from itself by name.
        await using var m = await StartMatch(seedB: 11);
        Assert.Equal(m.A.Client.NickName, m.B.Client.NickName);
        Assert.Equal(m.A.Client.NickName, m.A.Opponent);
        Assert.Equal(m.B.Client.NickName, m.B.Opponent);
    }

    [Fact]
    public async Task TheStatisticsCountTheOpponentsCopiesHitsForTheOpponent()
    {
        // A only watches; B's bot plays, and its copies' hits land on A's board too
        await using var m = await StartMatch(autoplay: false, autoplayB: true);
        var stats = m.A.Level!.Statistics;
        m.RunUntil(() => stats.Enemy.Hits > 0, 20, "a hit of the opponent's copies");
        Assert.Equal(0, stats.Player.Hits);
        Assert.Equal(0, stats.Player.Damage);
    }

    [Fact]
    public async Task GeneratorsCaseAgreesUnderLossAndJitter()
    {
        await using var m = await StartMatch(impaired: true);
        DestroyOpponentGenerators(m.Master);
        m.RunUntil(() => m.Master.Result is not null && m.Other.Result is not null, 20, "results under loss");
        Assert.Equal(PvpResult.OpponentGeneratorsDestroyed, m.Master.Result);
        Assert.Equal(PvpResult.OwnGeneratorsDestroyed, m.Other.Result);
    }

    [Fact]
    public async Task BotsPlayToAResultBothAgreeOnAndSeeEachOtherMirrored()
    {
        await using var m = await StartMatch(autoplay: true);
        var a = m.A;
        var b = m.B;
        // Waiting for two copies makes sure that the loop below has something to check.
        m.RunUntil(() => Copies(b).Count >= 2, 10, "copies of the first device's chars");
        // the copies stand in the opponent's half, turned round, and wear the opponent's frame
        foreach (var copy in Copies(b))
        {
            Assert.InRange(copy.arrayPos.Y, 10, 18);
            Assert.Equal(Char.OpponentFrameTint, copy.FrameBG!.Tint);
        }
        // A device's own chars stand in rows 0 to 8 and the copies in rows 10 to 18, so row 9
        // between the halves belongs to neither.
        foreach (var own in Mine(b)) Assert.InRange(own.arrayPos.Y, 0, 8);

        m.RunUntil(() => a.Result is not null && b.Result is not null, 30, "the end of the battle");
        Assert.Equal(RoomEvents.Mirror(a.Result!.Value), b.Result);
        // Exactly one side must have won; a draw would fail here.
        Assert.NotEqual(PvpSession.IsVictory(a.Result.Value), PvpSession.IsVictory(b.Result!.Value));
        var winner = PvpSession.IsVictory(a.Result.Value) ? a : b;
        Assert.Equal(PvpSession.VictoryFragments, winner.Prefs.GetInt(PrefsKeys.PendingFragmentsAmount, 0));
        Assert.Equal(1, winner.Prefs.GetInt(PrefsKeys.WinCount, 0));
        Assert.Equal(1, a.Prefs.GetInt(PrefsKeys.BattleCount, 0));
        m.RunUntil(() => a.BackInLobby && b.BackInLobby, 10, "both back in the lobby");
    }

    [Fact]
    public async Task BattlesOpenedWithoutARoomSearchFromTheWaitingWindowAndMeet()
    {
        await using var server = await LoopbackServer.StartAsync();
        var address = new ServerAddress("127.0.0.1", server.Port);
        using var a = new PvpDevice(address, 3, false, Localization.Value);
        using var b = new PvpDevice(address, 4, false, Localization.Value);
        foreach (var d in new[] { a, b })
        {
            d.Prefs.SetInt(PrefsKeys.BattleMode, LevelController.ModePVP);
            d.World.Scenes.LoadSceneNow(Dicefront.Game.Scenes.SceneNames.Battle);
        }
        // Only used for its RunUntil. It is not disposed, because the using statements above
        // already own the server and both devices.
        var m = new Match { Server = server, A = a, B = b };
        m.RunUntil(() => Running(a) && Running(b), 15, "both battles running");
        Assert.False(a.Level!.OnlineUnavailable);
        Assert.Equal(a.Client.RoomName, b.Client.RoomName);
    }

    private static List<Char> Copies(PvpDevice d) => Chars(d).Where(c => !c.IsMine && !c.isDead).ToList();
    private static List<Char> Mine(PvpDevice d) => Chars(d).Where(c => c.IsMine && !c.isDead).ToList();

    /// <summary>
    /// Only chars with a NetworkView count, so chars that exist on one device alone are left out.
    /// </summary>
    private static List<Char> Chars(PvpDevice d)
    {
        var list = new List<Char>();
        d.World.FindObjectsOfType(list);
        return list.Where(c => c.GameObject.GetComponent<NetworkView>() is not null).ToList();
    }
}

/*
 * Sends a room server messages that no proper client would send and checks that the server drops
 * them, cuts off a peer that goes too far, and refuses a connection without a valid ticket. The
 * message tests put two players in a room, let one of them send raw bytes, and then send a proper
 * event as a marker. When the marker arrives, the bad messages sent before it have been handled,
 * so the drop count and the room's state can be checked. Where a second pair of players takes
 * part, it shows that other rooms keep working. The ticket test at the end needs no server and
 * calls the signer directly.
 */
using System.Numerics;
using Dicefront.Game.Online;
using Dicefront.Net.Protocol;
using Dicefront.Server.Rooms;
using Dicefront.Server.Tests.Fixtures;

namespace Dicefront.Server.Tests;

public class HostileClientTests
{
    /// <summary>
    /// Builds a raw message as the type byte followed by whatever the body writes. Without a body
    /// the result is a single byte.
    /// </summary>
    private static byte[] Msg(MessageType type, Action<WireWriter>? body = null)
    {
        var w = new WireWriter();
        w.Byte((byte)type);
        body?.Invoke(w);
        return w.ToArray();
    }

    /// <summary>
    /// Each row is a description and the raw bytes; the test reads only the bytes. The argument
    /// must be the id of a view that the victim owns, since the stream, destroy and instantiate
    /// rows rely on the sender not owning it. The rows must keep to one violation each, because the
    /// test compares their count with the server's count of drops.
    /// </summary>
    public static TheoryData<string, byte[]> BadMessages(int victimView) => new()
    {
        { "unknown message type", [250, 1, 2] },
        { "server message sent by a client", Msg(MessageType.Welcome, w => w.Int(1)) },
        { "payload of an unknown type", Msg(MessageType.RaiseEvent, w => { w.Byte(1); w.Byte(0); w.Byte(42); }) },
        { "bad receivers", Msg(MessageType.RaiseEvent, w => { w.Byte(1); w.Byte(9); WireValues.Write(w, 1); }) },
        { "truncated event", Msg(MessageType.RaiseEvent, w => { w.Byte(1); w.Byte(0); w.Byte((byte)WireKind.Int); w.Short(1); }) },
        { "trailing bytes", Msg(MessageType.JoinRandom, w => { w.Bool(true); w.Int(5); }) },
        { "stream for a view of the other player", Msg(MessageType.Streams, w => { w.Count(1); w.Int(victimView); w.Byte(1); WireValues.Write(w, 99); }) },
        { "stream for the scene's view by a non-master", Msg(MessageType.Streams, w => { w.Count(1); w.Int(1); w.Byte(1); WireValues.Write(w, 99); }) },
        { "destroy of the other player's view", Msg(MessageType.Destroy, w => w.Int(victimView)) },
        { "view id outside its range", Msg(MessageType.Instantiate, w => { w.Int(victimView + 1); w.String("Probe", 64); w.Vector3(Vector3.Zero); }) },
        { "template name with a path", Msg(MessageType.Instantiate, w => { w.Int(2_000_001); w.String("../../x", 64); w.Vector3(Vector3.Zero); }) },
        { "scene load by a non-master", Msg(MessageType.LoadScene, w => w.String("Lobby", 64)) },
        { "huge count", Msg(MessageType.Streams, w => w.Short(short.MaxValue)) },
    };

    [Fact]
    public async Task EachBadMessageIsDroppedAndBothRoomsPlayOn()
    {
        await using var server = await LoopbackServer.StartAsync();
        var ((victim, wv), (attacker, _)) = server.Pair("Player_1", "Player_2");
        var ((c, _), (d, _)) = server.Pair("Player_3", "Player_4");
        // The probe has to exist before the table is built, because several rows carry its view
        // id.
        var probe = victim.InstantiateNetworked(wv, "Probe", Vector3.Zero)!;
        var viewId = probe.GetComponent<NetworkView>()!.ViewId;
        // Victim and attacker use separate connections, so nothing orders their messages. This
        // pause lets the server learn of the probe before the attacker names it.
        server.RunFor(0.05);

        var cases = BadMessages(viewId);
        foreach (var row in cases)
        {
            attacker.SendRaw((byte[])row[1]);
        }
        var got = new List<byte>();
        victim.EventReceived += (code, _) => got.Add(code);
        d.EventReceived += (code, _) => got.Add(code);
        // These two events are the markers. Code 5 follows the bad messages on the attacker's own
        // connection, and code 6 shows that the second room still relays, so the wait ends with
        // one event from each room.
        attacker.RaiseEvent(5, 1, includeSelf: false);
        c.RaiseEvent(6, 1, includeSelf: false);
        server.RunUntil(() => got.Count == 2, what: "events after the attack");

        // One drop is expected for each row, 13 in all, and none for the two markers. Adding rows
        // brings the total closer to RoomService.MaxViolations, where the server disconnects the
        // sender instead.
        Assert.Equal(cases.Count, server.Service.Stats.Dropped);
        Assert.True(attacker.IsConnected); // under the limit of bad messages: dropped, not disconnected
        Assert.False(probe.IsDestroyed());
        Assert.Equal(2, victim.RoomPlayerCount);
        Assert.True(victim.IsMasterClient);
        Assert.True(server.Log.Contains("unknown message type 250"));
    }

    /// <summary>
    /// Every message a client sends, each well formed but for one byte too many. Without that byte none of
    /// them is a violation: they are refused politely (not in the master's place) or take effect.
    /// </summary>
    public static TheoryData<string, byte[]> ClientMessages(int ownView) => new()
    {
        { "join random", Msg(MessageType.JoinRandom, w => w.Bool(false)) },
        { "create room", Msg(MessageType.CreateRoom, w => { w.Byte(2); w.Bool(true); }) },
        { "leave room", Msg(MessageType.LeaveRoom, w => w.Bool(false)) },
        { "room visibility", Msg(MessageType.SetRoomVisible, w => w.Bool(true)) },
        { "load scene", Msg(MessageType.LoadScene, w => w.String("Battle", 64)) },
        { "event", Msg(MessageType.RaiseEvent, w => { w.Byte(9); w.Byte((byte)EventReceivers.Others); WireValues.Write(w, 1); }) },
        { "instantiate", Msg(MessageType.Instantiate, w => { w.Int(ownView + 1); w.String("Probe", 64); w.Vector3(Vector3.Zero); }) },
        { "destroy", Msg(MessageType.Destroy, w => w.Int(ownView)) },
        { "streams", Msg(MessageType.Streams, w => { w.Count(1); w.Int(ownView); w.Byte(1); WireValues.Write(w, 7); }) },
    };

    [Fact]
    public async Task EveryClientMessageWithATrailingByteIsDroppedWholeAndChangesNothing()
    {
        await using var server = await LoopbackServer.StartAsync();
        var ((victim, vw), (sender, sw)) = server.Pair("Player_1", "Player_2");
        var own = sender.InstantiateNetworked(sw, "Probe", Vector3.Zero)!;
        var ownView = own.GetComponent<NetworkView>()!.ViewId;
        // The copy must exist at the victim before the messages go out, or a destroy that took
        // effect could not be seen there.
        server.RunUntil(() => vw.Services.Get<NetworkViews>().Get(ownView) is not null, what: "the probe's copy");
        var copy = vw.Services.Get<NetworkViews>().Get(ownView)!.GameObject;

        var cases = ClientMessages(ownView);
        // The extra byte 7 goes after a complete message. Leave room, for example, is the type
        // byte and a 0, and is sent here as the type byte, 0, 7.
        foreach (var row in cases) sender.SendRaw([.. (byte[])row[1], 7]);
        var got = new List<byte>();
        victim.EventReceived += (code, _) => got.Add(code);
        sender.RaiseEvent(5, 1, includeSelf: false);
        server.RunUntil(() => got.Count > 0, what: "the event after the messages");

        // The event row in the table carries code 9, so a message that got through would show up
        // as 9 ahead of the marker's 5.
        Assert.Equal([(byte)5], got);
        Assert.Equal(cases.Count, server.Service.Stats.Dropped);
        // Still being in the room shows that the leave message had no effect, and the checks below
        // do the same for destroy and instantiate.
        Assert.True(sender.InRoom);
        Assert.Equal(2, victim.RoomPlayerCount);
        Assert.False(copy.IsDestroyed());
        // The instantiate row asks for the id ownView + 1, so nothing may be registered under it.
        Assert.Null(vw.Services.Get<NetworkViews>().Get(ownView + 1));
    }

    /// <summary>
    /// Runs three ways of going too far, each of which must end in a disconnect and not just in
    /// dropped messages.
    /// </summary>
    [Theory]
    [InlineData("flood")]
    [InlineData("too many bad messages")]
    [InlineData("oversized")]
    public async Task APeerThatFloodsIsCutOffAndTheOtherRoomPlaysOn(string attack)
    {
        // With the limit at 100 messages a second, the 1000 events sent in a tight loop below are
        // far over it.
        await using var server = await LoopbackServer.StartAsync(o => o.MaxMessagesPerSecond = 100);
        var ((a, _), (b, _)) = server.Pair("Player_1", "Player_2");
        var ((c, _), (d, _)) = server.Pair("Player_3", "Player_4");
        string? bCause = null;
        b.Disconnected += t => bCause = t;
        var aSawLeave = 0;
        a.PlayerLeftRoom += _ => aSawLeave++;

        switch (attack)
        {
            case "flood":
                for (var i = 0; i < 1000; i++) b.RaiseEvent(1, i, includeSelf: false);
                break;
            case "too many bad messages":
                // Exactly MaxViolations bad messages must be enough to be cut off.
                for (var i = 0; i < RoomService.MaxViolations; i++) b.SendRaw([251]);
                break;
            case "oversized":
                // The padding alone is over the size limit by 10 bytes, and the three bytes in
                // front of it bring the excess to 13.
                b.SendRaw(Msg(MessageType.RaiseEvent, w => { w.Byte(1); w.Byte(0); w.Raw(new byte[ProtocolLimits.MaxMessageBytes + 10]); }));
                break;
        }
        // Waits for both sides: the attacker is told of its disconnect, and its partner sees the
        // player leave once.
        server.RunUntil(() => bCause is not null && aSawLeave == 1, what: "attacker disconnected");
        Assert.True(a.IsMasterClient);

        var got = 0;
        d.EventReceived += (_, _) => got++;
        c.RaiseEvent(2, 1, includeSelf: false);
        server.RunUntil(() => got == 1, what: "other room still served");
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("empty")]
    [InlineData("other nickname")]
    public async Task ConnectingWithoutAGoodTicketIsRefused(string how)
    {
        await using var server = await LoopbackServer.StartAsync();
        var (c, _) = server.NewClient("Player_7");
        // The override gets the ticket the client was about to use and returns the bytes to send
        // instead. The forged case flips the bits of the last byte and keeps the length, the empty
        // case sends no bytes, and the last case sends a ticket issued to Player_8 while the
        // client calls itself Player_7.
        c.TicketOverride = how switch
        {
            "forged" => t => { t[^1] ^= 0xFF; return t; }
            ,
            "empty" => _ => [],
            _ => t => new ConnectTicketSigner("test-secret").Issue("Player_8", System.Net.IPAddress.Loopback, DateTimeOffset.UtcNow.AddMinutes(1)),
        };
        string? cause = null;
        c.Disconnected += t => cause = t;
        c.ConnectUsingSettings();
        server.RunUntil(() => cause is not null);
        Assert.Equal(DisconnectCause.BadTicket, c.LastDisconnectCode);
        // A refused client must not stay behind in the server's count of peers.
        Assert.Equal(0, server.Service.Stats.Peers);
    }

    [Fact]
    public void TicketsExpireAndAreBoundToTheirAddress()
    {
        // The time is passed to Verify as an argument, so expiry is tested without waiting. The
        // ticket lasts 60 seconds: it is good at the time of issue and refused at 61 seconds, from
        // another address, or by a signer with another key.
        var signer = new ConnectTicketSigner("k");
        var now = DateTimeOffset.UtcNow;
        var t = signer.Issue("Player_1", System.Net.IPAddress.Loopback, now.AddSeconds(60));
        Assert.True(signer.Verify(t, "Player_1", System.Net.IPAddress.Loopback, now));
        Assert.False(signer.Verify(t, "Player_1", System.Net.IPAddress.Loopback, now.AddSeconds(61)));
        Assert.False(signer.Verify(t, "Player_1", System.Net.IPAddress.Parse("10.0.0.2"), now));
        Assert.False(new ConnectTicketSigner("other").Verify(t, "Player_1", System.Net.IPAddress.Loopback, now));
    }
}

internal static class SceneObjectExtensions
{
    /// <summary>
    /// A call with parentheses binds to this extension, while the name without them in the body
    /// reads the object's own property, so the method does not call itself.
    /// </summary>
    public static bool IsDestroyed(this Dicefront.Engine.SceneObject o) => o.IsDestroyed;
}

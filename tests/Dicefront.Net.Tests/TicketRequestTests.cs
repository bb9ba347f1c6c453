/*
 * Round-trips the ticket request and reply through their byte form and checks what the readers
 * turn down. A request reader that meets another magic number returns null, since this is simply
 * not its message, whereas a recognised message with extra data throws WireFormatException.
 */
using Dicefront.Net.Protocol;

namespace Dicefront.Net.Tests;

public class TicketRequestTests
{
    [Fact]
    public void RequestIsPaddedToItsFixedSizeAndReadsBack()
    {
        // The Cyrillic name takes more bytes than letters, yet the message must still come out at
        // the fixed size.
        var bytes = new TicketRequest(ProtocolLimits.ProtocolVersion, "1.2.3", "Игрок_7").ToBytes();
        Assert.Equal(TicketMessages.RequestSize, bytes.Length);
        Assert.Equal(new TicketRequest(ProtocolLimits.ProtocolVersion, "1.2.3", "Игрок_7"), TicketRequest.Read(new WireReader(bytes)));
    }

    [Fact]
    public void MessageWithAnotherMagicNumberIsNotARequest()
    {
        var w = new WireWriter();
        // The reply's magic comes first, so Read must give up there and not go on into fields that
        // were never written.
        w.Int(TicketMessages.ReplyMagic);
        w.Int(ProtocolLimits.ProtocolVersion);
        Assert.Null(TicketRequest.Read(new WireReader(w.ToArray())));
    }

    [Fact]
    public void ReplyCarriesTheTicketOrTheReasonOfARefusal()
    {
        var granted = TicketReply.Read(new WireReader(TicketReply.Granted([1, 2, 3]).ToBytes()));
        Assert.Equal(TicketStatus.Granted, granted!.Status);
        Assert.Equal([1, 2, 3], granted.Ticket);
        var refused = TicketReply.Read(new WireReader(TicketReply.Refused(TicketStatus.VersionMismatch, "needs 1.4").ToBytes()));
        Assert.Equal((TicketStatus.VersionMismatch, "needs 1.4"), (refused!.Status, refused.Reason));
    }

    [Fact]
    public void TicketMessagesWithDataAfterTheirEndAreRefused()
    {
        var request = new TicketRequest(ProtocolLimits.ProtocolVersion, "1.2.3", "Player_1").ToBytes();
        // The last byte belongs to the padding. The message keeps its size, so only a check of the
        // padding's content can catch the change.
        request[^1] = 7;
        byte[] granted = [.. TicketReply.Granted([1, 2, 3]).ToBytes(), 0];
        byte[] refused = [.. TicketReply.Refused(TicketStatus.Refused, "no").ToBytes(), 0];
        (string What, Action Read)[] cases =
        [
            ("request with data in its padding", () => TicketRequest.Read(new WireReader(request))),
            ("granted reply with a trailing byte", () => TicketReply.Read(new WireReader(granted))),
            ("refused reply with a trailing byte", () => TicketReply.Read(new WireReader(refused))),
        ];
        foreach (var (what, read) in cases)
        {
            // Recording the exception lets a failure name its case, even when nothing was thrown.
            var refusal = Record.Exception(read);
            Assert.True(refusal is WireFormatException, $"{what}: {refusal?.GetType().Name ?? "read without complaint"}");
        }
    }
}

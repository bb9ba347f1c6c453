using Dicefront.Net.Protocol;

namespace Dicefront.Net.Tests;

public class TicketRequestTests
{
    [Fact]
    public void RequestIsPaddedToItsFixedSizeAndReadsBack()
    {
        var bytes = new TicketRequest(ProtocolLimits.ProtocolVersion, "1.2.3", "Игрок_7").ToBytes();
        Assert.Equal(TicketMessages.RequestSize, bytes.Length);
        Assert.Equal(new TicketRequest(ProtocolLimits.ProtocolVersion, "1.2.3", "Игрок_7"), TicketRequest.Read(new WireReader(bytes)));
    }

    [Fact]
    public void MessageWithAnotherMagicNumberIsNotARequest()
    {
        var w = new WireWriter();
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
}

namespace Dicefront.Net.Protocol;

/// <summary>The server's answer to a ticket request: a ticket, or the reason there is none.</summary>
public sealed record TicketReply(TicketStatus Status, byte[] Ticket, string Reason)
{
    public static TicketReply Granted(byte[] ticket) => new(TicketStatus.Granted, ticket, "");

    public static TicketReply Refused(TicketStatus status, string reason) => new(status, [], reason);

    public byte[] ToBytes()
    {
        var w = new WireWriter(128);
        w.Int(TicketMessages.ReplyMagic);
        w.Byte((byte)Status);
        if (Status == TicketStatus.Granted) w.Bytes(Ticket, ProtocolLimits.MaxTicketBytes);
        else w.String(Reason, ProtocolLimits.MaxTextBytes);
        return w.ToArray();
    }

    /// <summary>Reads a reply; null when the message opens with another magic number.</summary>
    public static TicketReply? Read(WireReader r)
    {
        if (r.ReadInt() != TicketMessages.ReplyMagic) return null;
        var status = (TicketStatus)r.ReadByte();
        var reply = status == TicketStatus.Granted
            ? Granted(r.ReadBytes(ProtocolLimits.MaxTicketBytes))
            : Refused(status, r.ReadString(ProtocolLimits.MaxTextBytes));
        r.EndOfMessage();
        return reply;
    }
}

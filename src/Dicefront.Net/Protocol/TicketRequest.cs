namespace Dicefront.Net.Protocol;

/// <summary>What a client sends, unconnected, to ask for a connect ticket.</summary>
public sealed record TicketRequest(int ProtocolVersion, string GameVersion, string Nickname)
{
    /// <summary>The request, padded to <see cref="TicketMessages.RequestSize"/>.</summary>
    public byte[] ToBytes()
    {
        var w = new WireWriter(TicketMessages.RequestSize);
        w.Int(TicketMessages.RequestMagic);
        w.Int(ProtocolVersion);
        w.String(GameVersion, ProtocolLimits.MaxVersionBytes);
        w.String(Nickname, ProtocolLimits.MaxNicknameBytes);
        while (w.Length < TicketMessages.RequestSize) w.Byte(0);
        return w.ToArray();
    }

    /// <summary>Reads a request; null when the message opens with another magic number.</summary>
    public static TicketRequest? Read(WireReader r)
    {
        if (r.ReadInt() != TicketMessages.RequestMagic) return null;
        var request = new TicketRequest(r.ReadInt(), r.ReadString(ProtocolLimits.MaxVersionBytes), r.ReadString(ProtocolLimits.MaxNicknameBytes));
        r.EndOfPaddedMessage();
        return request;
    }
}

namespace Dicefront.Net.Protocol;

/// <summary>What a client says when it asks to connect, and what it asks a ticket with.</summary>
public sealed record ConnectData(int ProtocolVersion, string GameVersion, string Nickname, byte[] Ticket)
{
    public void Write(WireWriter w)
    {
        w.Int(ProtocolVersion);
        w.String(GameVersion, ProtocolLimits.MaxVersionBytes);
        w.String(Nickname, ProtocolLimits.MaxNicknameBytes);
        w.Bytes(Ticket, ProtocolLimits.MaxTicketBytes);
    }

    public static ConnectData Read(WireReader r)
    {
        var data = new ConnectData(r.ReadInt(), r.ReadString(ProtocolLimits.MaxVersionBytes),
            r.ReadString(ProtocolLimits.MaxNicknameBytes), r.ReadBytes(ProtocolLimits.MaxTicketBytes));
        r.EndOfMessage();
        return data;
    }

    /// <summary>A nickname a player may show: 1 to 32 bytes of letters, digits, space, '_' and '-'.</summary>
    public static bool IsValidNickname(string name)
    {
        if (name.Length == 0 || name.Trim().Length != name.Length) return false;
        if (System.Text.Encoding.UTF8.GetByteCount(name) > ProtocolLimits.MaxNicknameBytes) return false;
        foreach (var c in name)
            if (!(char.IsLetterOrDigit(c) || c == '_' || c == '-' || c == ' ')) return false;
        return true;
    }
}

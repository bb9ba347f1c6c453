using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Dicefront.Net.Protocol;

/// <summary>
/// A signed, expiring permission to connect: expiry, random nonce and an HMAC over them, the nickname and the
/// client's address. The key never leaves the server; a ticket is worthless from another address, for
/// another nickname, or after it expires.
/// </summary>
public sealed class ConnectTicketSigner
{
    private const int MacBytes = 32;
    public const int TicketBytes = 8 + 8 + MacBytes;
    private readonly byte[] _key;

    public ConnectTicketSigner(string secret)
    {
        _key = string.IsNullOrEmpty(secret) ? RandomNumberGenerator.GetBytes(32) : SHA256.HashData(Encoding.UTF8.GetBytes(secret));
    }

    public byte[] Issue(string nickname, IPAddress address, DateTimeOffset expires)
    {
        var ticket = new byte[TicketBytes];
        BinaryPrimitives.WriteInt64LittleEndian(ticket, expires.ToUnixTimeSeconds());
        RandomNumberGenerator.Fill(ticket.AsSpan(8, 8));
        Mac(ticket.AsSpan(0, 16), nickname, address, ticket.AsSpan(16));
        return ticket;
    }

    public bool Verify(ReadOnlySpan<byte> ticket, string nickname, IPAddress address, DateTimeOffset now)
    {
        if (ticket.Length != TicketBytes) return false;
        var expires = BinaryPrimitives.ReadInt64LittleEndian(ticket);
        if (now.ToUnixTimeSeconds() > expires) return false;
        Span<byte> mac = stackalloc byte[MacBytes];
        Mac(ticket[..16], nickname, address, mac);
        return CryptographicOperations.FixedTimeEquals(mac, ticket.Slice(16, MacBytes));
    }

    private void Mac(ReadOnlySpan<byte> head, string nickname, IPAddress address, Span<byte> mac)
    {
        var w = new WireWriter(96);
        w.Raw(head);
        w.String(nickname, ProtocolLimits.MaxNicknameBytes);
        var ip = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        w.Bytes(ip.GetAddressBytes(), 16);
        HMACSHA256.HashData(_key, w.Span, mac);
    }
}

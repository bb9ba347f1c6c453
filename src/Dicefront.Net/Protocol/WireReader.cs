using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Dicefront.Net.Protocol;

/// <summary>A message from a peer that does not follow the protocol: too short, too long, or of the wrong type.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>
/// Reads a message from a peer. Every read checks the remaining length and every size against its limit, so a
/// hostile message ends in <see cref="WireFormatException"/> and never in a huge allocation.
/// </summary>
public sealed class WireReader
{
    private byte[] _data;
    private int _end;
    private int _pos;

    public WireReader(byte[] data, int offset, int count)
    {
        _data = data;
        Reset(data, offset, count);
    }

    public WireReader(byte[] data) : this(data, 0, data.Length) { }

    /// <summary>Points the reader at another message, so that a busy reader needs no new object per message.</summary>
    public void Reset(byte[] data, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > data.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        _pos = offset;
        _end = offset + count;
    }

    public int Remaining => _end - _pos;

    /// <summary>Absolute offset of the next byte in the underlying array.</summary>
    public int Position => _pos;

    /// <summary>Bytes already read, by absolute offset: lets a relay forward a checked block as it stands.</summary>
    public ReadOnlySpan<byte> Slice(int offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > _end) throw new WireFormatException("slice outside the message");
        return new ReadOnlySpan<byte>(_data, offset, length);
    }

    public bool AtEnd => _pos == _end;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new WireFormatException("message ends early");
        var span = new ReadOnlySpan<byte>(_data, _pos, n);
        _pos += n;
        return span;
    }

    public byte ReadByte() => Take(1)[0];
    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1) throw new WireFormatException("bad bool");
        return b == 1;
    }
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat()
    {
        var f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(f)) throw new WireFormatException("float is not finite");
        return f;
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>A 16-bit count; refused above <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        int n = ReadShort();
        if (n < 0 || n > max) throw new WireFormatException($"count {n} outside 0..{max}");
        return n;
    }

    public string ReadString(int maxBytes)
    {
        var n = ReadCount(maxBytes);
        try { return Utf8Strict.GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new WireFormatException("text is not UTF-8"); }
    }

    public byte[] ReadBytes(int maxBytes) => Take(ReadCount(maxBytes)).ToArray();

    /// <summary>Passes over <paramref name="n"/> bytes.</summary>
    public void Skip(int n) => Take(n);

    /// <summary>Passes over a text after the same checks as <see cref="ReadString"/>, without building it.</summary>
    public void SkipString(int maxBytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(Take(ReadCount(maxBytes)))) throw new WireFormatException("text is not UTF-8");
    }

    /// <summary>Refuses trailing bytes, so two messages cannot be smuggled into one.</summary>
    public void EndOfMessage()
    {
        if (!AtEnd) throw new WireFormatException($"{Remaining} bytes after the end of the message");
    }

    /// <summary>The end of a message padded with zeros to a fixed size: anything but zeros is refused.</summary>
    public void EndOfPaddedMessage()
    {
        foreach (var b in Take(Remaining))
            if (b != 0) throw new WireFormatException("data in the padding after the end of the message");
    }

    internal static readonly UTF8Encoding Utf8Strict = new(false, true);
}

/*
 * Encodes values in little-endian order into one growing array, in the layout WireReader reads
 * back. Each append reserves its space through Grow, so fields lie in call order with no tags
 * between them. Text and byte blocks get a 16-bit count in front, while Raw adds none.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Dicefront.Net.Protocol;

/// <summary>Builds one message. Reused by its owner: <see cref="Reset"/> between messages.</summary>
public sealed class WireWriter
{
    private byte[] _buf;

    public WireWriter(int capacity = 256) => _buf = new byte[capacity];

    public int Length { get; private set; }
    /// <summary>
    /// Only the first Length bytes belong to the message; a later append may replace this array.
    /// </summary>
    public byte[] Buffer => _buf;
    public ReadOnlySpan<byte> Span => new(_buf, 0, Length);

    public void Reset() => Length = 0;

    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int n)
    {
        // Doubles, or takes the exact need if larger: 90 bytes used of 96 plus 10 gives 192, plus
        // 200 gives 290.
        if (Length + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
        var span = new Span<byte>(_buf, Length, n);
        Length += n;
        return span;
    }

    public void Byte(byte v) => Grow(1)[0] = v;
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Short(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void Vector2(Vector2 v) { Float(v.X); Float(v.Y); }
    public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }

    public void Count(int n)
    {
        // The count travels as a signed 16-bit number, which ReadCount refuses when negative.
        if (n < 0 || n > short.MaxValue) throw new ArgumentOutOfRangeException(nameof(n));
        Short((short)n);
    }

    public void String(string s, int maxBytes)
    {
        // The limit counts UTF-8 bytes, not chars, and is checked before anything is written, so a
        // refused text leaves Length unchanged.
        var n = Encoding.UTF8.GetByteCount(s);
        if (n > maxBytes) throw new ArgumentException($"text of {n} bytes is longer than {maxBytes}", nameof(s));
        Count(n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void Bytes(ReadOnlySpan<byte> bytes, int maxBytes)
    {
        if (bytes.Length > maxBytes) throw new ArgumentException("too many bytes", nameof(bytes));
        Count(bytes.Length);
        bytes.CopyTo(Grow(bytes.Length));
    }

    /// <summary>Appends bytes as they stand (a value block already encoded elsewhere).</summary>
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));
}

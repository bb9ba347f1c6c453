using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Dicefront.Game.Storage;

/// <summary>
/// A 32-bit integer kept masked in memory so a memory scanner cannot find currencies and counters by
/// their plain value. Copied by value; a never-assigned field reads as 0. Arithmetic wraps like a plain
/// int. Only the plain value is ever persisted.
/// </summary>
[DebuggerDisplay("{GetValue()}")]
public readonly struct SecureInt : IEquatable<SecureInt>, IComparable<SecureInt>
{
    // value = _masked ^ _mask. Both zero only for the default instance, which must read as 0.
    private readonly int _mask;
    private readonly int _masked;

    public SecureInt(int value)
        : this(value, FreshMask(value))
    {
    }

    private SecureInt(int value, int mask)
    {
        // A zero mask would leave the plain value in memory; a mask equal to the value would expose it
        // in the other field. ~value | 1 is neither.
        if (mask == 0 || mask == value)
            mask = ~value | 1;
        _mask = mask;
        _masked = value ^ mask;
    }

    public int GetValue() => _masked ^ _mask;

    public override string ToString() => GetValue().ToString(CultureInfo.InvariantCulture);

    public static implicit operator SecureInt(int value) => new(value);

    public static SecureInt operator +(SecureInt a, SecureInt b) =>
        Derive(unchecked(a.GetValue() + b.GetValue()), a, b);

    public static SecureInt operator -(SecureInt a, SecureInt b) =>
        Derive(unchecked(a.GetValue() - b.GetValue()), a, b);

    public static SecureInt operator *(SecureInt a, SecureInt b) =>
        Derive(unchecked(a.GetValue() * b.GetValue()), a, b);

    /// <summary>Truncates toward zero. Dividing by zero yields 0 rather than throwing; the one overflowing
    /// case (smallest int divided by -1) wraps to the smallest int like the other operators.</summary>
    public static SecureInt operator /(SecureInt a, SecureInt b)
    {
        int divisor = b.GetValue();
        int dividend = a.GetValue();
        int result = divisor switch
        {
            0 => 0,
            -1 => unchecked(-dividend),
            _ => dividend / divisor,
        };
        return Derive(result, a, b);
    }

    public static SecureInt operator ++(SecureInt a) => Derive(unchecked(a.GetValue() + 1), a, default);

    public static SecureInt operator --(SecureInt a) => Derive(unchecked(a.GetValue() - 1), a, default);

    public static bool operator <(SecureInt a, int b) => a.GetValue() < b;
    public static bool operator >(SecureInt a, int b) => a.GetValue() > b;
    public static bool operator <=(SecureInt a, int b) => a.GetValue() <= b;
    public static bool operator >=(SecureInt a, int b) => a.GetValue() >= b;
    public static bool operator ==(SecureInt a, int b) => a.GetValue() == b;
    public static bool operator !=(SecureInt a, int b) => a.GetValue() != b;

    public static bool operator <(SecureInt a, SecureInt b) => a.GetValue() < b.GetValue();
    public static bool operator >(SecureInt a, SecureInt b) => a.GetValue() > b.GetValue();
    public static bool operator <=(SecureInt a, SecureInt b) => a.GetValue() <= b.GetValue();
    public static bool operator >=(SecureInt a, SecureInt b) => a.GetValue() >= b.GetValue();
    public static bool operator ==(SecureInt a, SecureInt b) => a.GetValue() == b.GetValue();
    public static bool operator !=(SecureInt a, SecureInt b) => a.GetValue() != b.GetValue();

    public bool Equals(SecureInt other) => GetValue() == other.GetValue();

    public override bool Equals(object? obj) => obj is SecureInt other && Equals(other);

    public override int GetHashCode() => GetValue().GetHashCode();

    public int CompareTo(SecureInt other) => GetValue().CompareTo(other.GetValue());

    // Drawn once per process from the OS generator, never from the rules' random numbers, so masking
    // cannot change how a seeded battle plays, and the masked form of a number differs between runs.
    private static readonly uint ProcessKey = unchecked((uint)RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue));

    private static int FreshMask(int value) => Mix(unchecked((uint)value * 0xC2B2AE3Du) ^ ProcessKey);

    // Results of arithmetic mix their operands' masks in as well, so equal numbers reached along different
    // paths are masked differently; all of it stays a few instructions, cheap enough for hot paths.
    private static SecureInt Derive(int value, SecureInt a, SecureInt b) =>
        new(value, Mix(unchecked((uint)a._mask * 0x9E3779B1u ^ (uint)b._mask * 0x85EBCA77u ^ (uint)value ^ ProcessKey)));

    private static int Mix(uint h)
    {
        h ^= h >> 16;
        h = unchecked(h * 0x7FEB352Du);
        h ^= h >> 15;
        h = unchecked(h * 0x846CA68Bu);
        h ^= h >> 16;
        return unchecked((int)h);
    }
}

using System.Numerics;

namespace Dicefront.Net.Protocol;

/// <summary>The value kinds that room events and state streams carry; anything else is refused on both ends.</summary>
public enum WireKind : byte
{
    Null = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
    Byte = 4,
    Text = 5,
    Vector2 = 6,
    Array = 7,
}

/// <summary>
/// Writes and reads the typed values of events and streams: int, float, bool, byte, text, 2D vector, and
/// arrays of those (one level, no nested arrays). A value keeps its exact type across the wire.
/// </summary>
public static class WireValues
{
    public static bool IsSupported(object? value) =>
        value is object?[] arr ? arr.Length <= ProtocolLimits.MaxArrayLength && Array.TrueForAll(arr, IsScalar) : IsScalar(value);

    private static bool IsScalar(object? v) => v is null or int or float or bool or byte or string or Vector2;

    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case null: w.Byte((byte)WireKind.Null); break;
            case int i: w.Byte((byte)WireKind.Int); w.Int(i); break;
            case float f:
                if (!float.IsFinite(f)) throw new ArgumentException("float is not finite", nameof(value));
                w.Byte((byte)WireKind.Float); w.Float(f); break;
            case bool b: w.Byte((byte)WireKind.Bool); w.Bool(b); break;
            case byte b: w.Byte((byte)WireKind.Byte); w.Byte(b); break;
            case string s: w.Byte((byte)WireKind.Text); w.String(s, ProtocolLimits.MaxTextBytes); break;
            case Vector2 v:
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException("vector is not finite", nameof(value));
                w.Byte((byte)WireKind.Vector2); w.Vector2(v); break;
            case object?[] arr:
                if (arr.Length > ProtocolLimits.MaxArrayLength) throw new ArgumentException("array too long", nameof(value));
                w.Byte((byte)WireKind.Array);
                w.Count(arr.Length);
                foreach (var item in arr)
                {
                    if (item is object?[]) throw new ArgumentException("nested arrays are not carried", nameof(value));
                    Write(w, item);
                }
                break;
            default:
                throw new ArgumentException($"a value of type {value.GetType().Name} cannot be sent", nameof(value));
        }
    }

    public static object? Read(WireReader r) => Read(r, allowArray: true);

    private static object? Read(WireReader r, bool allowArray)
    {
        var kind = (WireKind)r.ReadByte();
        switch (kind)
        {
            case WireKind.Null: return null;
            case WireKind.Int: return r.ReadInt();
            case WireKind.Float: return r.ReadFloat();
            case WireKind.Bool: return r.ReadBool();
            case WireKind.Byte: return r.ReadByte();
            case WireKind.Text: return r.ReadString(ProtocolLimits.MaxTextBytes);
            case WireKind.Vector2: return r.ReadVector2();
            case WireKind.Array when allowArray:
                var n = r.ReadCount(ProtocolLimits.MaxArrayLength);
                var arr = new object?[n];
                for (var i = 0; i < n; i++) arr[i] = Read(r, allowArray: false);
                return arr;
            default:
                throw new WireFormatException($"unknown value kind {(byte)kind}");
        }
    }

    /// <summary>
    /// Checks and passes over a value block, refusing exactly what <see cref="Read(WireReader)"/> refuses: the
    /// server checks what it relays without building the values (no boxing on the relay path).
    /// </summary>
    public static void Skip(WireReader r, int count)
    {
        for (var i = 0; i < count; i++) Skip(r, allowArray: true);
    }

    private static void Skip(WireReader r, bool allowArray)
    {
        var kind = (WireKind)r.ReadByte();
        switch (kind)
        {
            case WireKind.Null: return;
            case WireKind.Int: r.Skip(4); return;
            case WireKind.Float: r.ReadFloat(); return;
            case WireKind.Bool: r.ReadBool(); return;
            case WireKind.Byte: r.Skip(1); return;
            case WireKind.Text: r.SkipString(ProtocolLimits.MaxTextBytes); return;
            case WireKind.Vector2: r.ReadFloat(); r.ReadFloat(); return;
            case WireKind.Array when allowArray:
                var n = r.ReadCount(ProtocolLimits.MaxArrayLength);
                for (var i = 0; i < n; i++) Skip(r, allowArray: false);
                return;
            default:
                throw new WireFormatException($"unknown value kind {(byte)kind}");
        }
    }
}

/*
 * Checks the encoding of loosely typed values: WireValues.Write puts a value behind a byte for its
 * kind, Read restores it and Skip passes over it. Read and Skip must agree on length and on what
 * they refuse, because the server relays values it has only skipped.
 */
using System.Numerics;
using Dicefront.Net.Protocol;

namespace Dicefront.Net.Tests;

public class WireValuesTests
{
    public static TheoryData<object?> Values => new()
    {
        null, 7, -1, 0.5f, true, false, (byte)200, "Player_17", "Игрок", new Vector2(4, 2),
        new object?[] { 3, 0.25f, "Player_3", true },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValueKeepsItsExactTypeAcrossTheWire(object? value)
    {
        var w = new WireWriter();
        WireValues.Write(w, value);
        var r = new WireReader(w.ToArray());
        var back = WireValues.Read(r);
        // Throws if Read left bytes behind, so a wrong length shows up here.
        r.EndOfMessage();
        // The type is compared apart from the value, so that a byte 200 coming back as an int 200
        // is caught; the ?. covers the null row.
        Assert.Equal(value?.GetType(), back?.GetType());
        Assert.Equal(value, back);

        // the server's check passes over exactly the bytes the reader took
        var skipped = new WireReader(w.ToArray());
        WireValues.Skip(skipped, 1);
        skipped.EndOfMessage();
    }

    [Fact]
    public void AReaderPointedAtTheNextMessageReadsOnlyThatMessage()
    {
        // the server reads every message with one reader: what is left of a longer message before must not leak in
        var r = new WireReader([1, 2, 3, 4, 5, 6, 7, 8]);
        r.ReadByte();
        var buffer = new byte[] { 0xEE, 9, 0, 0, 0, 0xEE };
        // The window covers bytes 1 to 4, a little-endian 9, with 0xEE on both sides to expose a
        // read outside it.
        r.Reset(buffer, 1, 4);
        Assert.Equal(9, r.ReadInt());
        Assert.True(r.AtEnd);
        Assert.Throws<WireFormatException>(() => r.ReadByte());
        // Offset 4 plus length 3 is 7, past the end of the six-byte buffer.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Reset(buffer, 4, 3));
    }

    [Theory]
    [InlineData(new byte[] { 99 }, "unknown value kind")]
    [InlineData(new byte[] { 1, 1, 2 }, "ends early")]
    [InlineData(new byte[] { 3, 7 }, "bad bool")]
    [InlineData(new byte[] { 2, 0, 0, 0xC0, 0x7F }, "not finite")]
    [InlineData(new byte[] { 5, 0xFF, 0x7F }, "outside")]
    [InlineData(new byte[] { 7, 1, 0, 7, 0, 0 }, "unknown value kind")]
    [InlineData(new byte[] { 5, 2, 0, 0xC3, 0x28 }, "not UTF-8")]
    [InlineData(new byte[] { 5, 3, 0, 0xED, 0xA0, 0x80 }, "not UTF-8")]
    [InlineData(new byte[] { 6, 0, 0, 0x80, 0x3F, 0, 0, 0x80, 0x7F }, "not finite")]
    [InlineData(new byte[] { 7, 65, 0 }, "outside")]
    public void MalformedValuesAreRefused(byte[] bytes, string reason)
    {
        // The first byte picks the kind. Row { 7, 1, 0, 7, 0, 0 } puts an array inside an array,
        // which is refused as an unknown kind because arrays do not nest.
        var e = Assert.Throws<WireFormatException>(() => WireValues.Read(new WireReader(bytes)));
        Assert.Contains(reason, e.Message);
        // what the server relays unread is held to the same rules
        e = Assert.Throws<WireFormatException>(() => WireValues.Skip(new WireReader(bytes), 1));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ValuesOfOtherTypesAndOversizedTextsCannotBeSent()
    {
        var w = new WireWriter();
        Assert.Throws<ArgumentException>(() => WireValues.Write(w, 1.5));
        Assert.Throws<ArgumentException>(() => WireValues.Write(w, new object?[] { new object?[] { 1 } }));
        // An x is one UTF-8 byte, so this text is one byte over the limit.
        Assert.Throws<ArgumentException>(() => WireValues.Write(w, new string('x', ProtocolLimits.MaxTextBytes + 1)));
        Assert.False(WireValues.IsSupported(new List<int>()));
    }
}

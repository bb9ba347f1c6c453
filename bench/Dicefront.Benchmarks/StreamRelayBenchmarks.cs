using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dicefront.Net.Protocol;

namespace Dicefront.Benchmarks;

/// <summary>
/// The server's check of one relayed stream message of the size the load tool sends (four views of six
/// values, a text among them): every kind, count, float and text is checked before the block is forwarded
/// as it stands. The check must not allocate; reading the values, as a receiving client does, is the baseline.
/// </summary>
[MemoryDiagnoser]
public class StreamRelayBenchmarks
{
    private const int Views = 4;
    private const int ValuesPerView = 6;
    private byte[] _message = [];

    [GlobalSetup]
    public void Setup()
    {
        var w = new WireWriter(512);
        w.Count(Views);
        for (var v = 0; v < Views; v++)
        {
            w.Int(ProtocolLimits.ViewIdsPerActor + 1 + v);
            w.Byte(ValuesPerView);
            WireValues.Write(w, 123_456 + v);
            WireValues.Write(w, new Vector2(v, 3));
            WireValues.Write(w, 7);
            WireValues.Write(w, "Warrior");
            WireValues.Write(w, true);
            WireValues.Write(w, (byte)5);
        }
        _message = w.ToArray();
        // both walk the whole message: every view and value, nothing left over
        if (CheckWithSkip() != Views * ValuesPerView || ReadValues() != Views * ValuesPerView)
            throw new InvalidOperationException("the stream message is not the one measured");
    }

    [Benchmark(Baseline = true)]
    public int ReadValues()
    {
        var r = new WireReader(_message);
        var count = r.ReadCount(ProtocolLimits.MaxViewsPerBatch);
        var values = 0;
        for (var i = 0; i < count; i++)
        {
            r.ReadInt();
            int n = r.ReadByte();
            for (var k = 0; k < n; k++, values++) WireValues.Read(r);
        }
        r.EndOfMessage();
        return values;
    }

    [Benchmark]
    public int CheckWithSkip()
    {
        var r = new WireReader(_message);
        var count = r.ReadCount(ProtocolLimits.MaxViewsPerBatch);
        var values = 0;
        for (var i = 0; i < count; i++)
        {
            r.ReadInt();
            int n = r.ReadByte();
            WireValues.Skip(r, n);
            values += n;
        }
        r.EndOfMessage();
        return values;
    }
}

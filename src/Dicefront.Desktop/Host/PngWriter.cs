/*
 * Validates the buffer, creates the target folder and then emits the signature followed by the
 * IHDR, IDAT and IEND chunks, in the order the format requires. Save builds each payload,
 * WriteChunk frames it with length and checksum, and Crc supplies that checksum. No state is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dicefront.Desktop.Host;

/// <summary>Writes RGBA pixels as a PNG file (8-bit, no interlace, "up" filter on every row).</summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Save(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Checked before the file is created, so a rejected call leaves an existing file at the
        // path untouched. A longer buffer is accepted and its tail ignored.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException("Pixel buffer does not match the image size.");
        }

        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using var file = File.Create(path);
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(file, "IHDR"u8, header);

        var stride = width * 4;
        // Compressed in memory first, because a chunk's length precedes its data.
        using var raw = new MemoryStream();
        // Disposing the compressor writes its final bytes, so this block must close before raw is
        // read.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                line[0] = 2; // up
                for (var i = 0; i < stride; i++)
                {
                    // The row above the first counts as zeros. Differences wrap modulo 256: 10
                    // under 250 is stored as 16, and a reader gets 250 + 16 = 266, which wraps to
                    // 10.
                    var above = y == 0 ? (byte)0 : rgba[(y - 1) * stride + i];
                    line[i + 1] = (byte)(row[i] - above);
                }

                z.Write(line);
            }
        }

        WriteChunk(file, "IDAT"u8, raw.ToArray());
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length; chaining the calls equals one pass
        // over both, with the inversion applied once at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc;
    }
}

using System.Buffers.Binary;
using System.IO.Compression;

namespace Mewlark.Engine.Assets;

/// <summary>
/// Writes RGBA32 pixels (rows top-down, straight alpha) as an 8-bit RGBA PNG. Each row takes the None or
/// the Sub filter, whichever leaves smaller residuals, and the data goes through zlib at its fastest level:
/// screenshots of flat game art shrink well that way at a fraction of a full encoder's time.
/// </summary>
public static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private const byte FilterNone = 0, FilterSub = 1;

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var ms = new MemoryStream();
        Encode(rgba, width, height, ms);
        return ms.ToArray();
    }

    public static void Encode(ReadOnlySpan<byte> rgba, int width, int height, Stream output)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "PNG sides must be positive.");
        int stride = checked(width * 4);
        if (rgba.Length < (long)stride * height) throw new ArgumentException($"Expected {stride * (long)height} bytes of RGBA, got {rgba.Length}.", nameof(rgba));

        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // colour type: RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // not interlaced
        WriteChunk(output, "IHDR"u8, ihdr);

        var compressed = new MemoryStream(rgba.Length / 4 + 1024);
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                var sub = line.AsSpan(1);
                long costNone = 0, costSub = 0;
                for (int i = 0; i < 4; i++) { int c = Cost(row[i]); costNone += c; costSub += c; sub[i] = row[i]; }
                for (int i = 4; i < stride; i++)
                {
                    byte d = (byte)(row[i] - row[i - 4]);
                    sub[i] = d;
                    costNone += Cost(row[i]);
                    costSub += Cost(d);
                }
                if (costSub < costNone) { line[0] = FilterSub; z.Write(line); }
                else { z.WriteByte(FilterNone); z.Write(row); }
            }
        }
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    /// <summary>The usual "minimum sum of absolute differences" guess: residuals near 0 or 255 compress best.</summary>
    private static int Cost(byte b) => b < 128 ? b : 256 - b;

    public static void EncodeToFile(string path, ReadOnlySpan<byte> rgba, int width, int height) =>
        Mewlark.Engine.Platform.AtomicFile.WriteAllBytes(path, Encode(rgba, width, height));

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(Crc32.Initial, type), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        s.Write(word);
    }
}

/// <summary>CRC-32 as PNG and zlib's gzip use it (reflected polynomial 0xEDB88320), table driven.</summary>
public static class Crc32
{
    public const uint Initial = 0xFFFFFFFFu;
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var table = Table;
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Update(Initial, data));
}

/*
 * Checks Png.Encode from two sides. SkiaSharp decodes its output and must return the very bytes
 * that went in, and a second test walks the chunks by hand to check the header, the compression
 * level and the row filters. The last test covers input that must be refused.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Mewlark.Engine.Assets;
using SkiaSharp;

namespace Mewlark.Desktop.Tests;

public class PngTests
{
    /// <summary>
    /// Builds RGBA bytes row by row, four to a pixel. The kind picks the picture and also seeds the
    /// random generator, so the noise is the same on each run.
    /// </summary>
    private static byte[] Pattern(int w, int h, int kind)
    {
        var px = new byte[w * h * 4];
        var rng = new System.Random(kind);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                switch (kind)
                {
                    case 0: px[i] = (byte)(x * 3); px[i + 1] = (byte)(y * 5); px[i + 2] = (byte)(x ^ y); px[i + 3] = (byte)(255 - x); break; // gradients
                    case 1: rng.NextBytes(px.AsSpan(i, 4)); break;                                                                               // noise
                    // The lower half has alpha 0 but keeps its colour, so the encoder must not
                    // drop colour under transparent pixels.
                    default: px[i] = 200; px[i + 1] = 30; px[i + 2] = 90; px[i + 3] = (byte)(y < h / 2 ? 255 : 0); break;                       // flat
                }
            }
        return px;
    }

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(7, 3, 0)]
    [InlineData(64, 48, 0)]
    [InlineData(33, 17, 1)]
    [InlineData(40, 40, 2)]
    public void AnIndependentDecoderReadsBackEveryPixel(int w, int h, int kind)
    {
        var rgba = Pattern(w, h, kind);
        var png = Png.Encode(rgba, w, h);
        // Unpremul is needed for an exact comparison: premultiplied colour is scaled by alpha,
        // which would turn the colour of transparent pixels to 0.
        using var bitmap = SKBitmap.Decode(png, new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.NotNull(bitmap);
        Assert.Equal((w, h), (bitmap.Width, bitmap.Height));
        Assert.Equal(rgba, bitmap.Bytes);
    }

    [Fact]
    public void ChunksAreWellFormedAndEveryRowUsesTheSubFilter()
    {
        int w = 50, h = 20;
        var rgba = new byte[w * h * 4];
        // Even rows are a ramp in which a byte is 28 above the one four places before it, modulo
        // 256, which suits the Sub filter. Odd rows jump between 0 and 255, where an encoder
        // choosing per row could prefer another filter.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w * 4; x++)
                rgba[y * w * 4 + x] = y % 2 == 0 ? (byte)(x * 7) : (byte)((x * 37 + y * 11) % 251 < 125 ? 0 : 255);
        var png = Png.Encode(rgba, w, h);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string type, byte[] data)>();
        for (int p = 8; p < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p));
            var typeAndData = png.AsSpan(p + 4, 4 + len);
            chunks.Add((System.Text.Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            // The length counts the data alone; the length field, type and checksum add four bytes
            // each, hence 12.
            p += 12 + len;
        }
        Assert.Equal("IHDR", chunks[0].type);
        Assert.Equal("IEND", chunks[^1].type);
        // Big-endian width 50 and height 20, then 8 bits per channel, colour type 6 (RGBA), and
        // zeros for compression, filter method and no interlacing.
        Assert.Equal(new byte[] { 0, 0, 0, 50, 0, 0, 0, 20, 8, 6, 0, 0, 0 }, chunks[0].data);

        // The image data may be split over several chunks; together they are one zlib stream at the fastest level.
        var idat = chunks.Where(c => c.type == "IDAT").SelectMany(c => c.data).ToArray();
        Assert.Equal(0, idat[1] >> 6); // FLEVEL 0: zlib level 0 or 1, the fastest
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(idat), CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        // A row is one filter byte and 200 pixel bytes, so 20 rows inflate to 4020 bytes.
        Assert.Equal(h * (1 + w * 4), raw.Length);
        var filters = Enumerable.Range(0, h).Select(y => raw[y * (1 + w * 4)]).ToHashSet();
        Assert.Equal(new HashSet<byte> { 1 }, filters);
    }

    [Fact]
    public void RejectsTooFewBytesAndEmptySizes()
    {
        // Four pixels need 16 bytes, so 15 is the nearest length that is too short.
        Assert.Throws<ArgumentException>(() => Png.Encode(new byte[15], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Png.Encode(Array.Empty<byte>(), 0, 5));
    }
}

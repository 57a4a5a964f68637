using System.Buffers.Binary;
using Mewlark.Engine.Platform;
using SkiaSharp;

namespace Mewlark.Engine.Assets;

/// <summary>
/// What a picture file may be before it is read: its side in pixels, read from its header before anything is
/// decoded, and the file's size. A file over either bound is refused unread, so a huge or endless file costs
/// nothing but the refusal.
/// </summary>
public readonly record struct PictureLimits(int maxSide, long maxFileBytes)
{
    /// <summary>
    /// Bounds for PNGs of at most <paramref name="side"/> pixels a side: the file may hold every pixel uncompressed
    /// (four bytes and a row's filter byte), plus the format's own overhead; no PNG of that size needs more.
    /// </summary>
    public static PictureLimits ForPng(int side) => new(side, (long)side * (side * 4L + 1) * 101 / 100 + (64 << 10));
}

/// <summary>
/// Reads picture files into RGBA32 pixels (straight alpha, rows top-down), scaled down on the way: square
/// thumbnails cut from the middle, or the whole picture fitted into a box. Scaled pictures are made while the
/// rows are decoded, one row at a time, so a large photo costs a row of its pixels and the small picture, never
/// the whole. Safe on any thread; a file that is not a picture, is damaged or beyond its <see cref="PictureLimits"/>
/// throws <see cref="InvalidDataException"/> with the reason, and one that is not there any more throws
/// <see cref="FileRefusedException"/> with <c>gone</c> set.
/// </summary>
public static class PictureDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The largest pixel buffer the latest read on this thread held at once, in bytes (rows, sums and the result).</summary>
    [ThreadStatic] public static long lastWorkingBytes;

    /// <summary>
    /// Whether the file starts as a PNG does (signature, then an IHDR chunk with a size within the limits),
    /// reading only its first bytes; <paramref name="reason"/> says why not.
    /// </summary>
    public static bool LooksLikePng(string path, PictureLimits limits, out int width, out int height, out string reason)
    {
        width = height = 0;
        try
        {
            using var fs = ReadOnlyFile.Open(path, limits.maxFileBytes);
            return LooksLikePng(fs, limits, out width, out height, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    private static bool LooksLikePng(Stream fs, PictureLimits limits, out int width, out int height, out string reason)
    {
        width = height = 0;
        Span<byte> head = stackalloc byte[24];
        int read = 0;
        while (read < head.Length)
        {
            int n = fs.Read(head[read..]);
            if (n == 0) break;
            read += n;
        }
        if (read < head.Length) { reason = read == 0 ? "empty file" : "too short for a PNG"; return false; }
        if (!head[..8].SequenceEqual(PngSignature)) { reason = "not a PNG"; return false; }
        if (!head[12..16].SequenceEqual("IHDR"u8)) { reason = "no PNG header"; return false; }
        width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (width <= 0 || height <= 0) { reason = $"implausible size {width}x{height}"; return false; }
        if (width > limits.maxSide || height > limits.maxSide) { reason = $"too large ({width}x{height}; at most {limits.maxSide} a side)"; return false; }
        reason = null;
        return true;
    }

    /// <summary>A <paramref name="side"/> × <paramref name="side"/> thumbnail: the picture scaled to cover the square, cut to its middle.</summary>
    public static (int width, int height, byte[] rgba) Thumbnail(string path, int side, PictureLimits limits)
    {
        using var source = PictureSource.Open(path, limits);
        int w = source.width, h = source.height, cut = Math.Min(w, h);
        return source.Scaled(new Rendering.RectInt((w - cut) / 2, (h - cut) / 2, cut, cut), side, side);
    }

    /// <summary>The whole picture, scaled down (never up) to fit inside <paramref name="maxWidth"/> × <paramref name="maxHeight"/>.</summary>
    public static (int width, int height, byte[] rgba) Fitted(string path, int maxWidth, int maxHeight, PictureLimits limits)
    {
        using var source = PictureSource.Open(path, limits);
        float k = MathF.Min(1f, MathF.Min(maxWidth / (float)source.width, maxHeight / (float)source.height));
        int w = Math.Max(1, (int)MathF.Round(source.width * k)), h = Math.Max(1, (int)MathF.Round(source.height * k));
        return source.Scaled(new Rendering.RectInt(0, 0, source.width, source.height), w, h);
    }

    /// <summary>The picture at its own size.</summary>
    public static (int width, int height, byte[] rgba) Read(string path, PictureLimits limits)
    {
        using var source = PictureSource.Open(path, limits);
        return source.Scaled(new Rendering.RectInt(0, 0, source.width, source.height), source.width, source.height);
    }

    /// <summary>An open picture file whose header has been checked against its limits; nothing decoded yet.</summary>
    private sealed class PictureSource : IDisposable
    {
        private readonly FileStream file;
        public readonly int width, height;

        private PictureSource(FileStream file, int width, int height)
        {
            this.file = file;
            this.width = width;
            this.height = height;
        }

        public static PictureSource Open(string path, PictureLimits limits)
        {
            var file = ReadOnlyFile.Open(path, limits.maxFileBytes);
            try
            {
                if (!LooksLikePng(file, limits, out int w, out int h, out string reason)) throw new InvalidDataException(reason);
                return new PictureSource(file, w, h);
            }
            catch (IOException e) when (e is not FileRefusedException)
            {
                file.Dispose();
                throw new InvalidDataException(e.Message, e);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }

        /// <summary>
        /// The <paramref name="from"/> part of the picture at <paramref name="toWidth"/> × <paramref name="toHeight"/>.
        /// Scaled down, each pixel is the mean of the source pixels it covers (weighted by their alpha), summed row
        /// by row as the rows are decoded. A picture smaller than the result, or a kind of PNG the game does not
        /// write, is decoded whole, which the limits keep bounded.
        /// </summary>
        public (int width, int height, byte[] rgba) Scaled(Rendering.RectInt from, int toWidth, int toHeight)
        {
            if (from.width < toWidth || from.height < toHeight) return Whole(from, toWidth, toHeight);
            file.Position = PngSignature.Length;
            if (!PngRows.TryOpen(file, out var rows)) return Whole(from, toWidth, toHeight);
            using var _ = rows;
            var sums = new ulong[toWidth * 4];
            var counts = new uint[toWidth];
            var rgba = new byte[toWidth * toHeight * 4];
            lastWorkingBytes = rows.workingBytes + sums.Length * 8L + counts.Length * 4L + rgba.Length;
            var column = new int[from.width];
            for (int x = 0; x < from.width; x++) column[x] = (int)((long)x * toWidth / from.width);
            for (int y = 0; y < from.y; y++) rows.Next();
            int targetRow = 0;
            for (int y = 0; y < from.height; y++)
            {
                var row = rows.Next();
                int ty = (int)((long)y * toHeight / from.height);
                if (ty != targetRow) { EmitRow(sums, counts, rgba, targetRow, toWidth); targetRow = ty; }
                for (int x = 0; x < from.width; x++)
                {
                    int tx = column[x], s = (from.x + x) * 4, t = tx * 4;
                    uint alpha = row[s + 3];
                    sums[t] += row[s] * alpha; sums[t + 1] += row[s + 1] * alpha; sums[t + 2] += row[s + 2] * alpha; sums[t + 3] += alpha;
                    counts[tx]++;
                }
            }
            EmitRow(sums, counts, rgba, targetRow, toWidth);
            return (toWidth, toHeight, rgba);
        }

        /// <summary>Writes one row of means, back to straight alpha, and clears the sums for the next.</summary>
        private static void EmitRow(ulong[] sums, uint[] counts, byte[] rgba, int targetRow, int toWidth)
        {
            int o = targetRow * toWidth * 4;
            for (int tx = 0; tx < toWidth; tx++, o += 4)
            {
                ulong n = Math.Max(1u, counts[tx]), a = sums[tx * 4 + 3];
                for (int c = 0; c < 3; c++)
                    rgba[o + c] = a == 0 ? (byte)0 : (byte)Math.Min(255ul, (sums[tx * 4 + c] + a / 2) / a);
                rgba[o + 3] = (byte)((a + n / 2) / n);
            }
            Array.Clear(sums);
            Array.Clear(counts);
        }

        private (int width, int height, byte[] rgba) Whole(Rendering.RectInt from, int toWidth, int toHeight)
        {
            file.Position = 0;
            // The codec owns the wrapper; the file itself is closed with this source.
            using var codec = SKCodec.Create(new SKManagedStream(file, false)) ?? throw new InvalidDataException("damaged (not a picture)");
            if (codec.Info.Width != width || codec.Info.Height != height) throw new InvalidDataException("damaged (its header)");
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            if (codec.GetPixels(info, bitmap.GetPixels()) != SKCodecResult.Success) throw new InvalidDataException("damaged (cut short)");
            bitmap.SetImmutable();
            using var image = SKImage.FromBitmap(bitmap) ?? throw new InvalidDataException("could not be read");
            var target = new SKImageInfo(toWidth, toHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var rgba = new byte[toWidth * toHeight * 4];
            lastWorkingBytes = info.BytesSize64 + rgba.Length;
            using (var result = new SKBitmap(target))
            using (var canvas = new SKCanvas(result))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.DrawImage(image, SKRect.Create(from.x, from.y, from.width, from.height), SKRect.Create(0, 0, toWidth, toHeight), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), null);
                canvas.Flush();
                System.Runtime.InteropServices.Marshal.Copy(result.GetPixels(), rgba, 0, rgba.Length);
            }
            return (toWidth, toHeight, rgba);
        }

        public void Dispose() => file.Dispose();
    }
}

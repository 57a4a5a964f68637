using System.Buffers.Binary;
using SkiaSharp;

namespace Mewlark.Engine.Assets;

/// <summary>
/// Reads picture files into RGBA32 pixels (straight alpha, rows top-down), scaled down on the way: square
/// thumbnails cut from the middle, or the whole picture fitted into a box. Safe on any thread; a file that is
/// not a picture, or is damaged, throws <see cref="InvalidDataException"/> with the reason.
/// </summary>
public static class PictureDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Whether the file starts as a PNG does (signature, then an IHDR chunk with a sane size), reading only its
    /// first bytes; <paramref name="reason"/> says why not.
    /// </summary>
    public static bool LooksLikePng(string path, out int width, out int height, out string reason)
    {
        width = height = 0;
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            int read = 0;
            while (read < head.Length)
            {
                int n = fs.Read(head[read..]);
                if (n == 0) break;
                read += n;
            }
            if (read < head.Length) { reason = read == 0 ? "empty file" : "too short for a PNG"; return false; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
        if (!head[..8].SequenceEqual(PngSignature)) { reason = "not a PNG"; return false; }
        if (!head[12..16].SequenceEqual("IHDR"u8)) { reason = "no PNG header"; return false; }
        width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) { reason = $"implausible size {width}x{height}"; return false; }
        reason = null;
        return true;
    }

    /// <summary>A <paramref name="side"/> × <paramref name="side"/> thumbnail: the picture scaled to cover the square, cut to its middle.</summary>
    public static (int width, int height, byte[] rgba) Thumbnail(string path, int side)
    {
        using var source = Decode(path);
        float k = MathF.Max(side / (float)source.Width, side / (float)source.Height);
        float w = side / k, h = side / k;
        var from = SKRect.Create((source.Width - w) / 2, (source.Height - h) / 2, w, h);
        return Draw(source, from, side, side);
    }

    /// <summary>The whole picture, scaled down (never up) to fit inside <paramref name="maxWidth"/> × <paramref name="maxHeight"/>.</summary>
    public static (int width, int height, byte[] rgba) Fitted(string path, int maxWidth, int maxHeight)
    {
        using var source = Decode(path);
        float k = MathF.Min(1f, MathF.Min(maxWidth / (float)source.Width, maxHeight / (float)source.Height));
        int w = Math.Max(1, (int)MathF.Round(source.Width * k)), h = Math.Max(1, (int)MathF.Round(source.Height * k));
        return Draw(source, SKRect.Create(0, 0, source.Width, source.Height), w, h);
    }

    /// <summary>The picture at its own size.</summary>
    public static (int width, int height, byte[] rgba) Read(string path)
    {
        var (codec, data) = Open(path);
        using (data)
        using (codec)
        {
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var rgba = new byte[info.Width * info.Height * 4];
            var handle = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
            try
            {
                var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
                if (result != SKCodecResult.Success) throw new InvalidDataException($"damaged ({result})");
            }
            finally { handle.Free(); }
            return (info.Width, info.Height, rgba);
        }
    }

    private static (SKCodec codec, SKData data) Open(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException(e.Message, e); }
        var data = SKData.CreateCopy(bytes);
        var codec = SKCodec.Create(data);
        if (codec != null) return (codec, data);
        data.Dispose();
        throw new InvalidDataException("not a picture");
    }

    private static SKImage Decode(string path)
    {
        var (codec, data) = Open(path);
        using var _ = data;
        using var __ = codec;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        // A file cut short decodes in part; a photo with a grey half is a damaged one.
        if (result != SKCodecResult.Success)
        {
            bitmap.Dispose();
            throw new InvalidDataException($"damaged ({result})");
        }
        bitmap.SetImmutable();
        var image = SKImage.FromBitmap(bitmap);
        bitmap.Dispose();
        return image ?? throw new InvalidDataException("could not be read");
    }

    private static (int width, int height, byte[] rgba) Draw(SKImage source, SKRect from, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[width * height * 4];
        using (var target = new SKBitmap(info))
        using (var canvas = new SKCanvas(target))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawImage(source, from, SKRect.Create(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
            canvas.Flush();
            System.Runtime.InteropServices.Marshal.Copy(target.GetPixels(), rgba, 0, rgba.Length);
        }
        return (width, height, rgba);
    }
}

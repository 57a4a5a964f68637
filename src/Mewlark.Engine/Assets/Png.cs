using System.Runtime.InteropServices;
using SkiaSharp;

namespace Mewlark.Engine.Assets;

/// <summary>
/// PNG encoding of RGBA32 pixels (rows top-down, straight alpha) through SkiaSharp's encoder, set for speed:
/// every row takes the Sub filter and zlib runs at level 1. Its default settings take several times as long
/// for files hardly smaller.
/// </summary>
public static class Png
{
    private static readonly SKPngEncoderOptions Fast = new(SKPngEncoderFilterFlags.Sub, 1);

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "PNG sides must be positive.");
        long bytes = (long)width * height * 4;
        if (rgba.Length < bytes) throw new ArgumentException($"Expected {bytes} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = &MemoryMarshal.GetReference(rgba))
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
                using var data = pixmap.Encode(Fast) ?? throw new InvalidOperationException("PNG encoding failed.");
                return data.ToArray();
            }
        }
    }

    /// <summary>Encodes and writes the file whole (temporary file, then rename), replacing any file of that name.</summary>
    public static void EncodeToFile(string path, ReadOnlySpan<byte> rgba, int width, int height) =>
        Platform.AtomicFile.WriteAllBytes(path, Encode(rgba, width, height));
}

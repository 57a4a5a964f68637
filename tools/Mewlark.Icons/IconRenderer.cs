using Mewlark.Engine.Assets;
using SkiaSharp;

namespace Mewlark.Icons;

/// <summary>The icon's SVG rendered to square PNG images, each size drawn from the vector source, not scaled down.</summary>
public sealed class IconRenderer(string svgText)
{
    private readonly (float width, float height) size = SvgRasterizer.Measure(svgText);

    public byte[] Png(int pixels)
    {
        var (w, h, rgba) = SvgRasterizer.Rasterize(svgText, pixels / MathF.Max(size.width, size.height));
        using var bitmap = new SKBitmap(new SKImageInfo(pixels, pixels, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // A document that is not square is centred on a transparent square.
        bitmap.Erase(SKColors.Transparent);
        int x0 = (pixels - w) / 2, y0 = (pixels - h) / 2;
        var span = bitmap.GetPixelSpan();
        for (int y = 0; y < h && y + y0 < pixels; y++)
            rgba.AsSpan(y * w * 4, Math.Min(w, pixels - x0) * 4).CopyTo(span[((((y + y0) * pixels) + x0) * 4)..]);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

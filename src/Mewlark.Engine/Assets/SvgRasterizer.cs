using SkiaSharp;
using Svg.Skia;

namespace Mewlark.Engine.Assets;

/// <summary>Turns SVG documents into RGBA pixels at a chosen density, so art stays crisp at any window size.</summary>
public static class SvgRasterizer
{
    /// <summary>The document's own size (its width/height or view box).</summary>
    public static (float width, float height) Measure(string svgText)
    {
        using var svg = new SKSvg();
        var pic = svg.FromSvg(svgText) ?? throw new InvalidDataException("SVG could not be parsed.");
        return (pic.CullRect.Width, pic.CullRect.Height);
    }

    /// <summary>Renders at <paramref name="scale"/> pixels per SVG unit; returns straight-alpha RGBA32 rows top-down.</summary>
    public static (int width, int height, byte[] rgba) Rasterize(string svgText, float scale, int maxSide = 4096)
    {
        using var svg = new SKSvg();
        var pic = svg.FromSvg(svgText) ?? throw new InvalidDataException("SVG could not be parsed.");
        var cull = pic.CullRect;
        float s = MathF.Min(scale, maxSide / MathF.Max(1, MathF.Max(cull.Width, cull.Height)));
        int w = System.Math.Max(1, (int)MathF.Ceiling(cull.Width * s));
        int h = System.Math.Max(1, (int)MathF.Ceiling(cull.Height * s));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[w * h * 4];
        using (var bmp = new SKBitmap(info))
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(s);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(pic);
            canvas.Flush();
            System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), rgba, 0, rgba.Length);
        }
        return (w, h, rgba);
    }
}

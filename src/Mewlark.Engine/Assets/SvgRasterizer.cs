using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Mewlark.Engine.Assets;

/// <summary>Turns SVG documents into RGBA pixels at a chosen density, so art stays crisp at any window size.</summary>
public static class SvgRasterizer
{
    /// <summary>
    /// The document's own size (its width/height or view box), read from the root element alone: parsing
    /// and compiling the whole document only to learn its size made start-up slow. Sizes in units other
    /// than plain numbers or pixels fall back to the full parse.
    /// </summary>
    public static (float width, float height) Measure(string svgText) => MeasureRoot(svgText) ?? MeasureParsed(svgText);

    private static (float width, float height)? MeasureRoot(string svgText)
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") return null;
            string ws = reader.GetAttribute("width"), hs = reader.GetAttribute("height");
            if (ws != null || hs != null)
            {
                // Both given as plain lengths, or the full parse decides (percentages, units, one missing).
                if (Length(ws) is { } w && Length(hs) is { } h && w > 0 && h > 0) return (w, h);
                return null;
            }
            var box = reader.GetAttribute("viewBox")?.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (box is not { Length: 4 } || Number(box[2]) is not { } fw || Number(box[3]) is not { } fh || fw <= 0 || fh <= 0) return null;
            return (fw, fh);
        }
        catch (XmlException) { return null; }
    }

    /// <summary>A plain number or a pixel length; null for percentages and other units.</summary>
    private static float? Length(string value)
    {
        if (value == null) return null;
        value = value.Trim();
        if (value.EndsWith("px", StringComparison.Ordinal)) value = value[..^2];
        return Number(value);
    }

    private static float? Number(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;

    /// <summary>The size as the full parse sees it (what <see cref="Measure"/> must agree with).</summary>
    internal static (float width, float height) MeasureParsed(string svgText)
    {
        using var svg = new SKSvg();
        var pic = svg.FromSvg(svgText) ?? throw new InvalidDataException("SVG could not be parsed.");
        return (pic.CullRect.Width, pic.CullRect.Height);
    }

    private static int warming;

    /// <summary>
    /// Loads and compiles the SVG libraries on a worker thread, once: the first document rasterised in a
    /// process otherwise pays a third of a second for it, on the frame that first shows art.
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref warming, 1) != 0) return;
        const string Sample = """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><defs><radialGradient id="g"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#000"/></radialGradient></defs><g opacity="0.5"><ellipse cx="2" cy="2" rx="2" ry="1" fill="url(#g)"/><path d="M0 0 L4 4" stroke="#fff"/></g></svg>""";
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { Rasterize(Sample, 1f); }
            catch (Exception e) { Log.Warn($"Art: warming up the SVG renderer failed: {e.Message}"); }
        }, null);
    }

    private static int rasterized;
    /// <summary>Documents rasterised so far in this process (the warm-up's sample included).</summary>
    public static int RasterizedCount => Volatile.Read(ref rasterized);

    /// <summary>
    /// The pixel size <see cref="Rasterize"/> gives a document of this size (see <see cref="Measure"/>), so a
    /// texture can be made with its size before its pixels.
    /// </summary>
    public static (int width, int height) RasterSize(float width, float height, float scale, int maxSide = 4096)
    {
        float s = RasterScale(width, height, scale, maxSide);
        return (System.Math.Max(1, (int)MathF.Ceiling(width * s)), System.Math.Max(1, (int)MathF.Ceiling(height * s)));
    }

    private static float RasterScale(float width, float height, float scale, int maxSide) =>
        MathF.Min(scale, maxSide / MathF.Max(1, MathF.Max(width, height)));

    /// <summary>Renders at <paramref name="scale"/> pixels per SVG unit; returns straight-alpha RGBA32 rows top-down.</summary>
    public static (int width, int height, byte[] rgba) Rasterize(string svgText, float scale, int maxSide = 4096) =>
        Rasterize(svgText, scale, maxSide, null);

    /// <summary>
    /// As <see cref="Rasterize(string, float, int)"/>, but only <paramref name="window"/> (in the pixels of the
    /// whole raster, clipped to it) is drawn: the pixels are those of the whole raster in that window, and a
    /// picture that a screen shows only in part is not held whole.
    /// </summary>
    public static (int width, int height, byte[] rgba) Rasterize(string svgText, float scale, int maxSide, Rendering.RectInt? window)
    {
        Interlocked.Increment(ref rasterized);
        using var svg = new SKSvg();
        var pic = svg.FromSvg(svgText) ?? throw new InvalidDataException("SVG could not be parsed.");
        var cull = pic.CullRect;
        var (fullW, fullH) = RasterSize(cull.Width, cull.Height, scale, maxSide);
        var (x0, y0, w, h) = Clip(window, fullW, fullH);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Drawn straight into the returned array: a raster of the full screen's size is held once, not twice.
        var rgba = new byte[w * h * 4];
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var bmp = new SKBitmap();
            if (!bmp.InstallPixels(info, pin.AddrOfPinnedObject(), w * 4)) throw new InvalidOperationException($"No raster of {w}x{h} for the SVG.");
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            // Whole pixels first, so the window's pixels are the whole raster's, not resampled.
            canvas.Translate(-x0, -y0);
            // The document fills the whole raster, edge to edge: its size in pixels is rounded up to whole ones,
            // and a picture drawn at the bare scale would leave its last column or row part empty, a seam where
            // a full-screen picture meets the screen's edge. The stretch is below a pixel.
            canvas.Scale(fullW / cull.Width, fullH / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(pic);
            canvas.Flush();
        }
        finally { pin.Free(); }
        return (w, h, rgba);
    }

    private static (int x, int y, int width, int height) Clip(Rendering.RectInt? window, int fullWidth, int fullHeight)
    {
        if (window is not { } r) return (0, 0, fullWidth, fullHeight);
        int x = System.Math.Clamp(r.x, 0, fullWidth - 1), y = System.Math.Clamp(r.y, 0, fullHeight - 1);
        int w = System.Math.Clamp(r.width, 1, fullWidth - x), h = System.Math.Clamp(r.height, 1, fullHeight - y);
        return (x, y, w, h);
    }
}

using SkiaSharp;

namespace Mewlark.Engine.Assets;

public enum TextAlign { Left, Center, Right }

/// <summary>Renders a line or a wrapped paragraph of text into white RGBA pixels (tinted when drawn).</summary>
public static class TextRasterizer
{
    private static SKTypeface regular, bold;

    private static SKTypeface Face(bool isBold)
    {
        if (isBold) return bold ??= SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        return regular ??= SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Normal) ?? SKTypeface.Default;
    }

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="pixelSize"/> within <paramref name="maxWidth"/> pixels
    /// (0: no wrapping); explicit newlines start new lines. <paramref name="balance"/> evens out a wrapped
    /// paragraph's lines, so none is left with a single short word. Returns pixel size and straight-alpha
    /// white-on-clear pixels.
    /// </summary>
    public static (int width, int height, byte[] rgba) Render(string text, float pixelSize, bool isBold, TextAlign align, float maxWidth,
        float lineSpacing = 1.2f, bool balance = false)
    {
        text ??= "";
        using var font = Font(pixelSize, isBold);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var (w, h, lines, m) = Layout(text, font, pixelSize, maxWidth, lineSpacing, balance);
        float lineH = pixelSize * lineSpacing;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[w * h * 4];
        using (var bmp = new SKBitmap(info))
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            float y = 2 - m.Ascent;
            foreach (var l in lines)
            {
                float lw = font.MeasureText(l);
                float x = align switch { TextAlign.Center => (w - lw) / 2, TextAlign.Right => w - 2 - lw, _ => 2 };
                canvas.DrawText(l, x, y, SKTextAlign.Left, font, paint);
                y += lineH;
            }
            canvas.Flush();
            System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), rgba, 0, rgba.Length);
        }
        return (w, h, rgba);
    }

    /// <summary>The pixel size <see cref="Render"/> gives the same text, without drawing it.</summary>
    public static (int width, int height) Measure(string text, float pixelSize, bool isBold, float maxWidth, float lineSpacing = 1.2f,
        bool balance = false)
    {
        using var font = Font(pixelSize, isBold);
        var (w, h, _, _) = Layout(text ?? "", font, pixelSize, maxWidth, lineSpacing, balance);
        return (w, h);
    }

    /// <summary>The lines <see cref="Render"/> draws, for tests and layout checks.</summary>
    internal static List<string> Lines(string text, float pixelSize, bool isBold, float maxWidth, bool balance)
    {
        using var font = Font(pixelSize, isBold);
        return Wrap(text ?? "", font, maxWidth, balance);
    }

    private static int warming;

    /// <summary>
    /// Finds the typefaces on a worker thread, once: the font lookup's first call reads the system's font
    /// configuration, a tenth of a second that start-up otherwise spends on the main thread.
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref warming, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { Measure("Mewlark", 16, false, 0); Measure("Mewlark", 16, true, 0); }
            catch (Exception e) { Log.Warn($"Text: warming up the font lookup failed: {e.Message}"); }
        }, null);
    }

    private static SKFont Font(float pixelSize, bool isBold) =>
        new(Face(isBold), MathF.Max(1, pixelSize)) { Edging = SKFontEdging.Antialias, Subpixel = true };

    private static (int width, int height, List<string> lines, SKFontMetrics metrics) Layout(string text, SKFont font, float pixelSize,
        float maxWidth, float lineSpacing, bool balance)
    {
        var lines = Wrap(text, font, maxWidth, balance);
        font.GetFontMetrics(out var m);
        float lineH = pixelSize * lineSpacing;
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, font.MeasureText(l));
        int w = System.Math.Max(1, (int)MathF.Ceiling(maxWidth > 0 ? MathF.Max(maxWidth, widest) : widest) + 4);
        int h = System.Math.Max(1, (int)MathF.Ceiling(lineH * lines.Count + (-m.Ascent - pixelSize) + m.Descent) + 4);
        return (w, h, lines, m);
    }

    private static List<string> Wrap(string text, SKFont font, float maxWidth, bool balance)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth <= 0) { result.Add(para); continue; }
            var words = para.Split(' ');
            // Only a balanced paragraph needs its line count first; a plain one is filled in one pass.
            int count = balance ? Greedy(words, font, maxWidth, null) : 1;
            Greedy(words, font, count > 1 ? BalancedWidth(words, font, maxWidth, count) : maxWidth, result);
        }
        return result;
    }

    /// <summary>Fills lines word by word up to <paramref name="width"/>; returns how many it made.</summary>
    private static int Greedy(string[] words, SKFont font, float width, List<string> into)
    {
        int count = 0;
        var line = "";
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.MeasureText(candidate) > width) { into?.Add(line); count++; line = word; }
            else line = candidate;
        }
        into?.Add(line);
        return count + 1;
    }

    /// <summary>
    /// The narrowest width that still wraps the words into <paramref name="count"/> lines: the same number of
    /// lines as at the full width, but of even length.
    /// </summary>
    private static float BalancedWidth(string[] words, SKFont font, float maxWidth, int count)
    {
        float low = 0;
        foreach (var word in words) low = MathF.Max(low, font.MeasureText(word));
        float high = maxWidth;
        if (low >= high) return maxWidth;
        // Half a pixel is as close as the eye can tell.
        while (high - low > 0.5f)
        {
            float mid = (low + high) / 2;
            if (Greedy(words, font, mid, null) <= count) high = mid;
            else low = mid;
        }
        return high;
    }
}

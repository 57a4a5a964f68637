using Mewlark.Engine.Assets;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label inside its rect: <see cref="fontSize"/> in canvas units, wrapped to the rect's width, placed by
/// <see cref="alignment"/>. It is rasterised at the screen's real pixel density (font size × canvas scale ×
/// render scale) so it stays crisp, and again only when the text, size, weight, alignment or width change.
/// </summary>
public class Text : Graphic
{
    public string text = "";
    public float fontSize = 40f;
    public bool bold;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Wraps lines at the rect's width; off, lines run as long as they are.</summary>
    public bool wrap = true;
    /// <summary>Wrapped lines of even length, so a paragraph never ends on one short word (for centred captions).</summary>
    public bool balance;
    /// <summary>Line height as a multiple of the usual spacing.</summary>
    public float lineSpacing = 1f;

    private Texture texture;
    private float rasterPixelsPerUnit;
    private string rText;
    private float rPixelSize = -1, rSpacing;
    private int rWidthPx;
    private bool rBold, rBalance;
    private TextAlign rAlign;

    /// <summary>How many times the text has been rasterised (tests and diagnostics).</summary>
    internal int rasterizeCount;

    /// <summary>The rasterised text, white on clear (null before the first draw or for empty text).</summary>
    public Texture mainTexture => texture;

    protected override void Populate(RenderQueue queue, Rect rect, Color tint)
    {
        if (string.IsNullOrEmpty(text)) return;
        float ppu = PixelsPerUnit(current.root);
        if (!(ppu > 0)) return;
        EnsureRaster(rect.width, ppu);
        if (texture == null) return;

        float w = texture.width / rasterPixelsPerUnit, h = texture.height / rasterPixelsPerUnit;
        float pad = 2f / rasterPixelsPerUnit; // the rasteriser leaves two pixels round the ink
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float x = col switch
        {
            0 => rect.xMin - pad,
            1 => rect.center.X - w / 2,
            _ => rect.xMax + pad - w,
        };
        float y = row switch
        {
            0 => rect.yMax + pad - h,
            1 => rect.center.Y - h / 2,
            _ => rect.yMin - pad,
        };
        AddQuad(queue, texture, new Rect(x, y, w, h), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1), tint);
    }

    private float PixelsPerUnit(Canvas root)
    {
        float scale = root != null ? root.scaleFactor : 1f;
        return scale * world.services.screen.renderScale;
    }

    private void EnsureRaster(float rectWidth, float ppu)
    {
        float pixelSize = fontSize * ppu;
        int widthPx = wrap && rectWidth > 0 ? (int)MathF.Round(rectWidth * ppu) : 0;
        var align = ((int)alignment % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        if (texture != null && !texture.IsDestroyed && string.Equals(rText, text, StringComparison.Ordinal) && rPixelSize == pixelSize
            && rWidthPx == widthPx && rBold == bold && rAlign == align && rSpacing == lineSpacing && rBalance == balance) return;

        var remake = Remake(text, pixelSize, bold, align, widthPx, 1.2f * lineSpacing, balance);
        var (w, h, rgba) = remake();
        // Not kept on the CPU once uploaded: the same call makes the pixels again if they are needed.
        if (texture == null || texture.IsDestroyed) texture = new Texture(w, h, rgba, remake) { name = "ui-text" };
        else texture.SetPixels(rgba, w, h, remake);
        rText = text; rPixelSize = pixelSize; rWidthPx = widthPx; rBold = bold; rAlign = align; rSpacing = lineSpacing; rBalance = balance;
        rasterPixelsPerUnit = ppu;
        rasterizeCount++;
    }

    // Apart from EnsureRaster: its captured state would otherwise be allocated on every call, raster or not.
    private static Func<(int, int, byte[])> Remake(string text, float pixelSize, bool bold, TextAlign align, int widthPx, float spacing,
        bool balance) =>
        () => TextRasterizer.Render(text, pixelSize, bold, align, widthPx, spacing, balance);

    protected override void OnDestroy()
    {
        texture?.Release();
        texture = null;
    }
}

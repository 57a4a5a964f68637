using System.Numerics;
using Mewlark.Engine;

namespace Mewlark.Desktop;

/// <summary>
/// The game's screen at one window size: the window's pixels, seen by the engine in reference pixels whose
/// long side is 1920 in either orientation (portrait 1920 high, landscape 1920 wide, the two meet at the
/// square), with the origin at the lower-left. A new window size makes a new geometry. A window narrower
/// than <see cref="MinSquareness"/> (a strip no layout can use) gets the largest screen of that shape,
/// centred, with bars beside it; every other window is the screen itself.
/// </summary>
public readonly record struct ScreenGeometry
{
    public const int ReferenceLongSide = 1920;
    /// <summary>Short side over long side below which a window is letterboxed (21:9 is 0.43).</summary>
    public const float MinSquareness = 0.4f;

    public ScreenGeometry(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        int w = WindowWidth, h = WindowHeight;
        if (w > h && h < w * MinSquareness) w = Math.Max(1, (int)MathF.Ceiling(h / MinSquareness));
        else if (h > w && w < h * MinSquareness) h = Math.Max(1, (int)MathF.Ceiling(w / MinSquareness));
        PixelWidth = w;
        PixelHeight = h;
        OffsetX = (WindowWidth - w) / 2;
        OffsetY = (WindowHeight - h) / 2;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    /// <summary>The game's screen in pixels (the window, unless it is letterboxed).</summary>
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    /// <summary>Where the screen's top-left corner lies in the window, in pixels.</summary>
    public int OffsetX { get; }
    public int OffsetY { get; }

    private bool Landscape => PixelWidth > PixelHeight;

    public int ReferenceWidth => Landscape ? ReferenceLongSide : Shorter(PixelWidth, PixelHeight);
    public int ReferenceHeight => Landscape ? Shorter(PixelHeight, PixelWidth) : ReferenceLongSide;

    private static int Shorter(int side, int longSide) =>
        (int)Math.Round((double)ReferenceLongSide * side / longSide, MidpointRounding.AwayFromZero);

    private int PixelLongSide => Math.Max(PixelWidth, PixelHeight);

    /// <summary>Reference pixels per screen pixel.</summary>
    public float ReferencePerPixel => (float)ReferenceLongSide / PixelLongSide;

    /// <summary>Screen pixels per reference pixel (the engine's render scale).</summary>
    public float RenderScale => PixelLongSide / (float)ReferenceLongSide;

    /// <summary>A point in window pixels (top-left origin, y down) in reference pixels (lower-left origin, y up).</summary>
    public Vector2 ToReference(float x, float y) => new((x - OffsetX) * ReferencePerPixel, (PixelHeight - (y - OffsetY)) * ReferencePerPixel);

    /// <summary>Whether a point in window pixels lies on the screen (not on a bar).</summary>
    public bool ContainsPixel(float x, float y) =>
        x >= OffsetX && y >= OffsetY && x <= OffsetX + PixelWidth && y <= OffsetY + PixelHeight;

    /// <summary>Like <see cref="ToReference"/>, with the point first pulled onto the screen (a finger that slid off it).</summary>
    public Vector2 ToReferenceClamped(float x, float y) =>
        ToReference(Math.Clamp(x, OffsetX, OffsetX + PixelWidth), Math.Clamp(y, OffsetY, OffsetY + PixelHeight));

    /// <summary>
    /// The safe area, given in window coordinates of a window <paramref name="windowWidth"/> ×
    /// <paramref name="windowHeight"/> (which may differ from its pixels on dense displays), in reference
    /// pixels; its y is the inset of the lower edge.
    /// </summary>
    public Rect SafeAreaToReference(int x, int y, int w, int h, int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || w <= 0 || h <= 0) return new Rect(0, 0, ReferenceWidth, ReferenceHeight);
        // Window coordinates to pixels, then into the screen's own frame.
        float sx = (float)WindowWidth / windowWidth, sy = (float)WindowHeight / windowHeight;
        float k = ReferencePerPixel;
        float left = (x * sx - OffsetX) * k, width = w * sx * k;
        float bottomInset = (OffsetY + PixelHeight - (y + h) * sy) * k, height = h * sy * k;
        return new Rect(left, bottomInset, width, height);
    }
}

using System.Numerics;
using Mewlark.Engine;

namespace Mewlark.Desktop;

/// <summary>
/// The game's screen for the whole run: the window's pixel size at start, seen by the engine in reference
/// pixels 1920 high with the origin at the lower-left. Later window sizes only letterbox this screen, so
/// every figure here stays true.
/// </summary>
public readonly record struct ScreenGeometry(int PixelWidth, int PixelHeight)
{
    public const int ReferenceHeight = 1920;

    public int ReferenceWidth => (int)Math.Round((double)ReferenceHeight * PixelWidth / PixelHeight, MidpointRounding.AwayFromZero);

    /// <summary>Reference pixels per screen pixel.</summary>
    public float ReferencePerPixel => (float)ReferenceHeight / PixelHeight;

    /// <summary>Screen pixels per reference pixel (the engine's render scale).</summary>
    public float RenderScale => PixelHeight / (float)ReferenceHeight;

    /// <summary>A point in screen pixels (top-left origin, y down) in reference pixels (lower-left origin, y up).</summary>
    public Vector2 ToReference(float x, float y) => new(x * ReferencePerPixel, (PixelHeight - y) * ReferencePerPixel);

    public bool ContainsPixel(float x, float y) => x >= 0 && y >= 0 && x <= PixelWidth && y <= PixelHeight;

    /// <summary>Like <see cref="ToReference"/>, with the point first pulled onto the screen (a finger that slid into a letterbox bar).</summary>
    public Vector2 ToReferenceClamped(float x, float y) => ToReference(Math.Clamp(x, 0, PixelWidth), Math.Clamp(y, 0, PixelHeight));

    /// <summary>
    /// The safe area, given in window coordinates of a window <paramref name="windowWidth"/> ×
    /// <paramref name="windowHeight"/> (which may differ from its pixels on dense displays), in reference
    /// pixels; its y is the inset of the lower edge.
    /// </summary>
    public Rect SafeAreaToReference(int x, int y, int w, int h, int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || w <= 0 || h <= 0) return new Rect(0, 0, ReferenceWidth, ReferenceHeight);
        float sx = (float)PixelWidth / windowWidth, sy = (float)PixelHeight / windowHeight;
        float k = ReferencePerPixel;
        float left = x * sx * k, width = w * sx * k;
        float bottomInset = (windowHeight - (y + h)) * sy * k, height = h * sy * k;
        return new Rect(left, bottomInset, width, height);
    }
}

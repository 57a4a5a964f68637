namespace Mewlark.Game.Core;

/// <summary>
/// How square a screen is, whichever way round it is held: its short side over its long side. A phone is
/// about 0.56 in portrait and in landscape alike; a tablet is 0.62 or more; a square is 1.
/// </summary>
public static class ScreenShape
{
    public static float Squareness(float width, float height)
    {
        float shortSide = MathF.Min(width, height), longSide = MathF.Max(width, height);
        return longSide > 0 ? shortSide / longSide : 1f;
    }

    public static float screenSquareness => Squareness(Engine.Platform.Screen.width, Engine.Platform.Screen.height);

    /// <summary>
    /// Width over height up to which the screens keep their portrait layout: a 3:4 tablet held upright. Anything
    /// squarer (a square window, 900x1000) gets the side-by-side layout, whose text is then the larger one for
    /// the short side (its canvas is at most <see cref="WideLayoutWidth"/> wide where the portrait one would be
    /// a whole tablet height).
    /// </summary>
    public const float PortraitLayoutMaxAspect = 0.75f;

    /// <summary>The narrowest canvas the side-by-side layout needs: a 4:3 tablet's, held landscape, at the tablet scale.</summary>
    public const float WideLayoutWidth = 1694f;

    /// <summary>Whether a screen of this size is laid out side by side (landscape and near-square) rather than in one column.</summary>
    public static bool WideLayout(float width, float height) => width > height * PortraitLayoutMaxAspect;

    public static bool screenWideLayout => WideLayout(Engine.Platform.Screen.width, Engine.Platform.Screen.height);
}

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
}

using Mewlark.Scene.Builders;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The dusk over the field, laid out for the screen's shape: the sky's gradient stretched to it, the afterglow,
/// clouds and the hills with their grass repeated across its width, and one sun setting off to the right, away
/// from the plant in the middle, so the white seeds leave it against the violet sky.
/// </summary>
public static class DandelionScenery
{
    public const string Glow = "bg/stage9_glow.svg", Sun = "bg/stage9_sun.svg", Clouds = "bg/stage9_clouds.svg", Hills = "bg/stage9_hills.svg";
    /// <summary>How high the horizon lies above the screen's lower edge, as the glow and the hills draw it.</summary>
    public const float Horizon = 400f;
    /// <summary>The sun's centre from the screen's lower right corner: setting behind the hills, inside the narrowest screen.</summary>
    public static readonly Vector2 SunFromCorner = new(-250f, Horizon + 25f);

    public static void Backdrop(RectTransform holder, CanvasScaler scaler)
    {
        Scenery.Strip(holder, "Afterglow", Glow, Ui.Bottom);
        var sun = (RectTransform)Scenery.Piece(holder, "Sun", Sun, new Vector2(1f, 0f)).transform;
        sun.pivot = Ui.Center;
        sun.anchoredPosition = SunFromCorner;
        Scenery.Strip(holder, "Clouds", Clouds, Ui.Top);
        Scenery.Strip(holder, "Hills", Hills, Ui.Bottom);
    }
}

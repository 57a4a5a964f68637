using Mewlark.Scene.Builders;
using Mewlark.Scene.Content;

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
    /// <summary>How far the afterglow's picture reaches below the horizon, behind the hills' crests.</summary>
    public const float GlowBelowHorizon = 60f;
    /// <summary>The sun's centre from the screen's lower right corner: setting behind the hills, inside the narrowest screen.</summary>
    public static readonly Vector2 SunFromCorner = new(-250f, Horizon + 25f);

    public static void Backdrop(RectTransform holder, CanvasScaler scaler)
    {
        // The afterglow's strip reaches only a little below the horizon: the hills cover the rest.
        Scenery.Strip(holder, "Afterglow", Glow, Ui.Bottom).anchoredPosition = new Vector2(0f, Horizon - GlowBelowHorizon);
        // The sun's light is round: the empty corners of its picture are not drawn.
        Art.Sparse(Art.Sprite(Sun));
        var sun = (RectTransform)Scenery.Piece(holder, "Sun", Sun, new Vector2(1f, 0f)).transform;
        sun.pivot = Ui.Center;
        sun.anchoredPosition = SunFromCorner;
        // The clouds are thin bands in an empty sky: only the cells they cover are drawn.
        Art.Sparse(Art.Sprite(Clouds));
        Scenery.Strip(holder, "Clouds", Clouds, Ui.Top);
        Scenery.Strip(holder, "Hills", Hills, Ui.Bottom);
    }
}

using Mewlark.Scene.Builders;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The night sky over the meadow, laid out for the screen's shape: the sky's gradient stretched to it, stars
/// and the treeline repeated across its width, the milky way across the middle and one moon high on the right.
/// </summary>
public static class FireflyScenery
{
    public const string Stars = "bg/stage7_stars.svg", Haze = "bg/stage7_haze.svg", Moon = "bg/stage7_moon.svg", Treeline = "bg/stage7_treeline.svg";
    /// <summary>The moon's centre from the screen's top right corner: clear of the key lock, inside the narrowest screen.</summary>
    public static readonly Vector2 MoonFromCorner = new(-300f, -330f);
    /// <summary>Degrees the milky way rises to the right.</summary>
    public const float MilkyWayTilt = 32f;

    public static void Backdrop(RectTransform holder, CanvasScaler scaler)
    {
        // Stars, the milky way and the moon's light leave most of their pictures empty: only the cells they cover are drawn.
        foreach (var sparse in new[] { Stars, Haze, Moon }) Art.Sparse(Art.Sprite(sparse));
        Scenery.Strip(holder, "Stars", Stars, Ui.Top);
        var band = Scenery.Piece(holder, "MilkyWay", Haze, Ui.Center, new Vector2(0f, 150f));
        band.transform.localRotation = Mathx.RotationZ(MilkyWayTilt);
        var moon = Scenery.Piece(holder, "Moon", Moon, Ui.TopRight);
        var rt = (RectTransform)moon.transform;
        rt.pivot = Ui.Center;
        rt.anchoredPosition = MoonFromCorner;
        Scenery.Strip(holder, "Treeline", Treeline, Ui.Bottom);
    }
}

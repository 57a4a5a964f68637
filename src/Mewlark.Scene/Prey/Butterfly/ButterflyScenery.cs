using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>The butterfly's meadow: the sun's warmth, clumps of grass and flowers in the lower corners, pollen adrift.</summary>
public static class ButterflyScenery
{
    public static void Backdrop(RectTransform holder, CanvasScaler scaler)
    {
        Scenery.Piece(holder, "Sun", "bg/stage4_sun.svg", Builders.Ui.Center, new Vector2(0f, 300f));
        Scenery.Piece(holder, "ClumpLeft", "bg/stage4_clump_left.svg", Builders.Ui.BottomLeft);
        Scenery.Piece(holder, "ClumpRight", "bg/stage4_clump_right.svg", Builders.Ui.BottomRight);
    }

    public static void Ambient(GameObject root)
    {
        var pollen = Scenery.Motes(root, "Pollen", "fx/glow.svg", 16, 13f, new Color(1f, 1f, 0.93f, 0.9f), additive: false);
        pollen.velocity = new Vector2(12f, 10f);
        pollen.wander = 30f;
        pollen.period = 5.5f;
    }

    /// <summary>Blue rings, the butterfly's own colour, on the yellow-green meadow.</summary>
    public static void CatchEffect(GameObject particleTouch) =>
        CatchRing.Add(particleTouch, new Color(0.16f, 0.36f, 0.82f, 0.8f), 320f);
}

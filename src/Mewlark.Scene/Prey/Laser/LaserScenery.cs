using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>The laser's living room at night: moonlight from a window across the carpet, a floor cushion in the corner, dust turning in the light.</summary>
public static class LaserScenery
{
    public static void Backdrop(RectTransform holder, CanvasScaler scaler)
    {
        Scenery.Piece(holder, "Moonlight", "bg/stage0_moonlight.svg", Builders.Ui.TopLeft);
        Scenery.Piece(holder, "Cushion", "bg/stage0_cushion.svg", Builders.Ui.BottomRight);
    }

    public static void Ambient(GameObject root)
    {
        var dust = Scenery.Motes(root, "Dust", "fx/glow.svg", 14, 16f, new Color(0.72f, 0.82f, 1f, 0.5f));
        dust.area = new Rect(0.04f, 0.4f, 0.55f, 0.58f);
        dust.velocity = new Vector2(6f, -9f);
        dust.wander = 22f;
        dust.period = 6.5f;
    }

    /// <summary>A catch flares as rings of the dot's own light.</summary>
    public static void CatchEffect(GameObject particleTouch) =>
        CatchRing.Add(particleTouch, new Color(1f, 0.55f, 0.5f, 0.85f), 260f, BlendMode.Additive);
}

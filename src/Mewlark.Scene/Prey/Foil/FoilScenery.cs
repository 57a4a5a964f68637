using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>The foil's table: the lamp's pool of light, the table's edge along the bottom, dust in the lamplight.</summary>
public static class FoilScenery
{
    public static void Backdrop(RectTransform holder, CanvasScaler scaler)
    {
        Scenery.Piece(holder, "Lamp", "bg/stage8_lamp.svg", Builders.Ui.Center);
        Scenery.Strip(holder, "Edge", "bg/stage8_edge.svg", Builders.Ui.Bottom);
    }

    public static void Ambient(GameObject root)
    {
        var dust = Scenery.Motes(root, "Dust", "fx/glow.svg", 14, 14f, new Color(1f, 0.85f, 0.62f, 0.45f));
        dust.area = new Rect(0.15f, 0.25f, 0.7f, 0.5f);
        dust.velocity = new Vector2(5f, 7f);
        dust.wander = 24f;
        dust.period = 7.5f;
    }

    /// <summary>Bright rings on the dark wood where the ball was struck.</summary>
    public static void CatchEffect(GameObject particleTouch) =>
        CatchRing.Add(particleTouch, new Color(1f, 0.94f, 0.82f, 0.8f), 340f, BlendMode.Additive);
}

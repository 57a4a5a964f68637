using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>The soap's bathroom floor: a window mirrored in the glaze and small bubbles drifting up.</summary>
public static class SoapScenery
{
    public static void Backdrop(RectTransform holder, CanvasScaler scaler) =>
        Scenery.Piece(holder, "Window", "bg/stage5_window.svg", Builders.Ui.TopLeft);

    public static void Ambient(GameObject root)
    {
        var bubbles = Scenery.Motes(root, "Bubbles", "fx/bubble.svg", 8, 30f, new Color(0.62f, 0.74f, 1f, 0.75f), additive: false);
        bubbles.velocity = new Vector2(3f, 26f);
        bubbles.wander = 18f;
        bubbles.period = 4f;
    }

    /// <summary>Blue rings, the soap's own colour, on the white tiles.</summary>
    public static void CatchEffect(GameObject particleTouch) =>
        CatchRing.Add(particleTouch, new Color(0.2f, 0.3f, 0.78f, 0.8f), 320f);
}

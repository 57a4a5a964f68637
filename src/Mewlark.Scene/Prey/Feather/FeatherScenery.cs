using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>The feather's rug: its fringes and the boards beyond them at the top and bottom, and fluff on a draught.</summary>
public static class FeatherScenery
{
    public static void Backdrop(RectTransform holder, CanvasScaler scaler)
    {
        Scenery.Strip(holder, "FringeTop", "bg/stage2_fringe_top.svg", Builders.Ui.Top);
        Scenery.Strip(holder, "FringeBottom", "bg/stage2_fringe_bottom.svg", Builders.Ui.Bottom);
    }

    public static void Ambient(GameObject root)
    {
        var fluff = Scenery.Motes(root, "Fluff", "fx/fluff.svg", 6, 34f, new Color(0.55f, 0.6f, 0.72f, 0.55f), additive: false);
        fluff.velocity = new Vector2(34f, 5f);
        fluff.wander = 36f;
        fluff.period = 4.5f;
    }

    /// <summary>Deep blue rings on the cream rug where the feather was caught.</summary>
    public static void CatchEffect(GameObject particleTouch) =>
        CatchRing.Add(particleTouch, new Color(0.15f, 0.3f, 0.62f, 0.8f), 320f);
}

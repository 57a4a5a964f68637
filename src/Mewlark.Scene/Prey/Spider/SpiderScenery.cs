using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>The spider's wall: an old web in the top corner, a lamp's warm light, the skirting board, dust in the air.</summary>
public static class SpiderScenery
{
    public static void Backdrop(RectTransform holder, CanvasScaler scaler)
    {
        Scenery.Piece(holder, "Lamplight", "bg/stage3_lamplight.svg", Builders.Ui.TopRight, new Vector2(300f, 300f));
        Scenery.Piece(holder, "Cobweb", "bg/stage3_cobweb.svg", Builders.Ui.TopLeft);
        Scenery.Strip(holder, "Skirting", "bg/stage3_skirting.svg", Builders.Ui.Bottom);
    }

    public static void Ambient(GameObject root)
    {
        var dust = Scenery.Motes(root, "Dust", "fx/glow.svg", 12, 12f, new Color(0.5f, 0.45f, 0.38f, 0.35f), additive: false);
        dust.velocity = new Vector2(4f, -6f);
        dust.wander = 26f;
        dust.period = 8f;
    }

    /// <summary>Dark rings on the pale wall where a spider was squashed.</summary>
    public static void CatchEffect(GameObject particleTouch) =>
        CatchRing.Add(particleTouch, new Color(0.12f, 0.12f, 0.16f, 0.7f), 280f);
}

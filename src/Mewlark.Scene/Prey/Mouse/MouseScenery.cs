using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>The mouse's floor on a sunny afternoon: a sunbeam through the window with dust in it.</summary>
public static class MouseScenery
{
    public static void Backdrop(RectTransform holder, CanvasScaler scaler) =>
        Scenery.Piece(holder, "Sunbeam", "bg/stage1_sunbeam.svg", Builders.Ui.TopRight);

    public static void Ambient(GameObject root)
    {
        var dust = Scenery.Motes(root, "Dust", "fx/glow.svg", 14, 14f, new Color(1f, 0.95f, 0.8f, 0.7f));
        dust.area = new Rect(0.35f, 0.35f, 0.62f, 0.62f);
        dust.velocity = new Vector2(-5f, 8f);
        dust.wander = 20f;
        dust.period = 7f;
    }

    /// <summary>Dark rings on the light boards where the mouse was pinned.</summary>
    public static void CatchEffect(GameObject particleTouch) =>
        CatchRing.Add(particleTouch, new Color(0.2f, 0.22f, 0.32f, 0.75f), 300f);
}

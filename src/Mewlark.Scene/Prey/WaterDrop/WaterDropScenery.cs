using Mewlark.Scene.Behaviours;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The sink between drops: the back rim with its tiles along the top, the drain in the middle with water
/// swirling into it, and a bead swelling at the spout (added with the faucet, see <see cref="Bead"/>).
/// </summary>
public static class WaterDropScenery
{
    /// <summary>Degrees a second the swirl turns (clockwise, as water drains here), and its width.</summary>
    public const float SwirlSpin = -40f, SwirlSize = 560f;

    public static void Backdrop(RectTransform holder, CanvasScaler scaler)
    {
        Scenery.Strip(holder, "Backsplash", "bg/stage10_backsplash.svg", Builders.Ui.Top);
        Scenery.Piece(holder, "Drain", "bg/stage10_drain.svg", Builders.Ui.Center);
    }

    public static void Ambient(GameObject root)
    {
        // The drain lies at the middle of the screen, the play field's origin.
        var swirl = Scenery.FloorPicture(root, "DrainSwirl", "bg/stage10_swirl.svg", SwirlSize, Vector3.Zero);
        var turn = swirl.gameObject.AddComponent<Sway>();
        turn.amplitude = 6f;
        turn.period = 2.6f;
        turn.spin = SwirlSpin;
    }

    /// <summary>A bead at the spout that swells between drips; it hides while the drip's own drop hangs there.</summary>
    public static void Bead(GameObject faucet, Transform forming, Sprite drop, float mouth)
    {
        var bead = new GameObject("Bead", faucet).AddComponent<SpriteRenderer>();
        bead.sprite = drop;
        bead.sortingOrder = Content.PlayFieldOrder.Prey + 3;
        bead.transform.localPosition = new Vector3(0f, mouth + 6f, 0f);
        var swell = bead.gameObject.AddComponent<BeadSwell>();
        swell.forming = forming;
    }
}

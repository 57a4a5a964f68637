namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Small things adrift over a stage's floor (dust in a beam, fluff, pollen, tiny bubbles): each mote keeps
/// drifting at <see cref="velocity"/> through its <see cref="area"/> (a share of the view, so it follows the
/// screen's shape), weaving a little and twinkling, and comes round again at the far side. Their places come
/// from their index, not from the game's dice, so they never change a prey's draws.
/// </summary>
public sealed class AmbientMotes : Behaviour
{
    public SpriteRenderer[] motes = Array.Empty<SpriteRenderer>();
    /// <summary>Where the motes drift, in viewport shares of the view (0..1 lower-left to upper-right).</summary>
    public Rect area = new(0f, 0f, 1f, 1f);
    /// <summary>World units a second.</summary>
    public Vector2 velocity = new(8f, 20f);
    /// <summary>How far a mote weaves off its line, in world units, and the seconds of one weave and one twinkle.</summary>
    public float wander = 24f, period = 5f;
    /// <summary>The motes' colour; its alpha is their brightest.</summary>
    public Color tint = Color.White;
    /// <summary>Seconds adrift since the stage came on (double: a toy may stay on for weeks).</summary>
    public double time;

    protected override void OnEnable()
    {
        time = 0f;
        Place();
    }

    protected override void Update()
    {
        time += Time.deltaTime;
        Place();
    }

    private void Place()
    {
        var cam = Camera.main;
        if (!EngineObject.Alive(cam)) return;
        var view = cam.viewRect;
        var box = new Rect(view.x + area.x * view.width, view.y + area.y * view.height, area.width * view.width, area.height * view.height);
        for (int i = 0; i < motes.Length; i++)
        {
            var (at, alpha) = MoteAt(i, time, box);
            motes[i].transform.position = new Vector3(at.X, at.Y, 0f);
            motes[i].color = tint.WithAlpha(tint.a * alpha);
        }
    }

    /// <summary>Where mote <paramref name="i"/> is at <paramref name="t"/> seconds in <paramref name="box"/>, and its share of the full brightness.</summary>
    public (Vector2 at, float alpha) MoteAt(int i, double t, Rect box)
    {
        // Golden-ratio steps spread the motes evenly without a draw.
        double u = Fraction(0.5 + i * 0.618034), v = Fraction(0.25 + i * 0.381966);
        double w = 2.0 * Math.PI * t / period + i * 2.39996;
        double x = Wrap(u * box.width + velocity.X * t + wander * Math.Sin(w), box.width);
        double y = Wrap(v * box.height + velocity.Y * t + wander * Math.Sin(w * 0.71 + 1.0), box.height);
        double alpha = 0.55 + 0.45 * Math.Sin(w * 1.3);
        return (new Vector2(box.x + (float)x, box.y + (float)y), (float)alpha);
    }

    private static double Fraction(double v) => v - Math.Floor(v);
    private static double Wrap(double v, double size) => size <= 0 ? 0 : v - Math.Floor(v / size) * size;
}

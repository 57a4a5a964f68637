namespace Mewlark.Game.Prey;

/// <summary>
/// Tells the foil's animations when the ball lies beyond its edge band and is heading further out, so a
/// roll ends with the step under way and the ball waits at the edge for its turn instead of rolling off.
/// </summary>
public sealed class FoilEdgeBrake : Behaviour
{
    public const string Parameter = "Outward";
    public Foil foil;
    private Animator animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (animator == null || foil == null) return;
        var p = foil.transform.position;
        float x0 = foil.pointZero.X + Foil.EdgeBand, x1 = foil.pointOne.X - Foil.EdgeBand;
        float y0 = foil.pointZero.Y + Foil.EdgeBand, y1 = foil.pointOne.Y - Foil.EdgeBand;
        bool beyond = p.X < x0 || p.X > x1 || p.Y < y0 || p.Y > y1;
        // The view's middle is the world origin: heading outward means heading away from it.
        var heading = foil.transform.right;
        bool outward = beyond && heading.X * p.X + heading.Y * p.Y > 0f;
        animator.SetBool(Parameter, outward);
    }
}

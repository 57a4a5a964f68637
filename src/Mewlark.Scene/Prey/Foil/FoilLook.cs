using Mewlark.Engine.Physics;

namespace Mewlark.Scene.Prey;

/// <summary>
/// Dresses the foil ball after its animations have moved it: the drawn ball tumbles by the distance it
/// rolled, its sheen and shadow keep to a light fixed above the table, and the touch area and the touch
/// particle stay on the drawn ball, which the roll clips carry ahead of the ball's own position.
/// </summary>
public sealed class FoilLook : Behaviour
{
    public Transform model;
    public Transform sheen;
    public Transform shadow;
    public Transform particle;
    public CircleCollider2D touchArea;
    /// <summary>Radius of the drawn ball in world units: one radian of tumble per radius rolled.</summary>
    public float radius = 100f;
    /// <summary>Where the shadow falls from the ball, in world units.</summary>
    public Vector2 shadowOffset = new(16f, -22f);
    /// <summary>Extra turn of the drawn ball in degrees, keyed by the crumple and turn clips.</summary>
    public float spin;

    private float tumble;
    private Vector3 lastAt;
    private bool placed;

    protected override void OnEnable()
    {
        tumble = 0f;
        spin = 0f;
        placed = false;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        bool shown = model.gameObject.activeSelf;
        if (touchArea != null) touchArea.enabled = shown;
        if (!shown) return;

        var at = model.position;
        if (placed)
        {
            float rolled = Vector2.Distance(at.XY(), lastAt.XY());
            // A step of the ball's own position is not a roll: the clip's offset jumps back at the same time.
            if (rolled < radius) tumble = Mathx.Repeat360(tumble - rolled / radius * Mathx.Rad2Deg);
        }
        lastAt = at;
        placed = true;

        model.rotation = Mathx.RotationZ(tumble + spin);
        if (sheen != null) sheen.rotation = Quaternion.Identity;
        var local = model.localPosition;
        if (touchArea != null) touchArea.offset = new Vector2(local.X, local.Y);
        if (particle != null) particle.localPosition = new Vector3(local.X, local.Y, 0f);
        if (shadow != null)
        {
            float s = model.localScale.X;
            shadow.position = new Vector3(at.X + shadowOffset.X * s, at.Y + shadowOffset.Y * s, at.Z);
            shadow.localScale = new Vector3(s, s, 1f);
        }
    }
}

namespace Mewlark.Scene.Prey;

/// <summary>
/// Leans the feather smoothly into the lean its sway asks for, and casts its soft shadow on the rug below
/// a fixed light: the shadow keeps the drawn feather's shape and turn, falls a little below and to the
/// right of it, and fades with it.
/// </summary>
public sealed class FeatherLook : Behaviour
{
    public Transform tilt;
    /// <summary>The lean in degrees the current sway asks for; keyed by the sway clips.</summary>
    public float lean;
    /// <summary>How quickly the feather settles into a new lean, per second.</summary>
    public float leanRate = 3f;
    private float leaning;
    public SpriteRenderer body;
    public SpriteRenderer shadow;
    /// <summary>Where the shadow falls from the feather, in world units: it floats a little above the rug.</summary>
    public Vector2 shadowOffset = new(26f, -38f);
    public float shadowAlpha = 0.28f;

    protected override void OnEnable() => leaning = lean;

    protected override void LateUpdate()
    {
        if (tilt != null)
        {
            leaning += (lean - leaning) * (1f - MathF.Exp(-leanRate * Time.deltaTime));
            tilt.localRotation = Mathx.RotationZ(leaning);
        }
        if (body == null || shadow == null) return;
        var at = body.transform.position;
        shadow.transform.position = new Vector3(at.X + shadowOffset.X, at.Y + shadowOffset.Y, at.Z);
        shadow.transform.rotation = body.transform.rotation;
        shadow.transform.localScale = body.transform.localScale;
        shadow.color = new Color(0f, 0f, 0f, shadowAlpha * body.color.a);
    }
}

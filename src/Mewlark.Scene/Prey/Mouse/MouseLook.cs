using Mewlark.Game.Prey;

namespace Mewlark.Scene.Prey;

/// <summary>
/// Paces the mouse's legs and tail by how fast its follower carries it (still while it waits or is
/// pinned), and keeps its shadow on the floor below a fixed light however it turns.
/// </summary>
public sealed class MouseLook : Behaviour
{
    public const string PaceParameter = "RunPace";
    /// <summary>World units per second at which the run cycle plays at its own speed.</summary>
    public float unitsPerCycle = 1100f;
    public float slowestPace = 0.6f, fastestPace = 1.8f;
    public PathFollower follower;
    public Transform body;
    public Transform shadow;
    public Vector2 shadowOffset = new(12f, -16f);
    private Animator animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (animator == null || follower == null) return;
        float s = follower.speed;
        animator.SetFloat(PaceParameter, s > 0f ? Math.Clamp(s / unitsPerCycle, slowestPace, fastestPace) : 0f);
    }

    protected override void LateUpdate()
    {
        if (shadow == null || body == null) return;
        var at = body.position;
        shadow.position = new Vector3(at.X + shadowOffset.X, at.Y + shadowOffset.Y, at.Z);
    }
}

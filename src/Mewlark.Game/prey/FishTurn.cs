namespace Mewlark.Game.Prey;

/// <summary>
/// Applies a turn curve to its object's heading as a change since the last frame, so a turn adds to
/// whatever heading the fish had. A curve value smaller than the last one means a new turn has begun.
/// </summary>
public sealed class FishTurn : Behaviour
{
    private float applied;

    protected override void OnEnable() => applied = 0f;

    public void Apply(float angle)
    {
        if (MathF.Abs(angle) < MathF.Abs(applied)) applied = 0f;
        float delta = angle - applied;
        applied = angle;
        if (delta != 0f) transform.rotation = Mathx.RotationZ(delta) * transform.rotation;
    }
}

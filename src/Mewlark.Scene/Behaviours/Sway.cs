namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Turns its object gently to and fro about its pivot (a rug's fringe in a draught, a thread of web, grass),
/// optionally on a steady turn as well (a drain's swirl): <see cref="amplitude"/> degrees either side every
/// <see cref="period"/> seconds, plus <see cref="spin"/> degrees a second, from the turn it was built with.
/// </summary>
public sealed class Sway : Behaviour
{
    public float amplitude = 4f, period = 3f, phase, spin;
    private float baseAngle, time, spun;

    protected override void Awake() => baseAngle = transform.localEulerAngles.Z;

    protected override void OnEnable()
    {
        time = spun = 0f;
        Apply();
    }

    protected override void Update()
    {
        // Both kept small, so a stage left on for days turns as smoothly as in its first minute.
        time = (time + Time.deltaTime) % period;
        spun = (spun + spin * Time.deltaTime) % 360f;
        Apply();
    }

    /// <summary>The turn off its built angle at <paramref name="t"/> seconds, in degrees.</summary>
    public float AngleAt(float t) => amplitude * MathF.Sin(2f * MathF.PI * t / period + phase) + spin * t;

    private void Apply() => transform.localRotation = Mathx.RotationZ(baseAngle + amplitude * MathF.Sin(2f * MathF.PI * time / period + phase) + spun);
}

using Mewlark.Game.Core;

namespace Mewlark.Scene.StandIns;

/// <summary>
/// A simple touchable prey for stages whose real prey is not built yet: pooled copies swim in along
/// their heading and leave when far outside the view; a placed copy bobs in place. Both use the base
/// press: sound, vibration, touch particle and dragging.
/// </summary>
public sealed class StandInPrey : TouchListner
{
    public float swimSpeed;
    public float leaveMargin = 400f;
    private Vector3 home, placedAt;
    private float phase;

    protected override void Awake()
    {
        base.Awake();
        placedAt = transform.position;
    }

    protected override void OnEnable()
    {
        // A placed copy was parked when its stage went off: it comes back where the scene put it. A pooled copy
        // was moved to its start before being switched on.
        if (swimSpeed <= 0) transform.position = placedAt;
        home = transform.position;
        phase = Random.Range(0f, 6.28f);
        fingerId = touchId = -1;
    }

    protected override void Update()
    {
        if (fingerId >= 0) return; // held: the finger moves it
        if (swimSpeed > 0)
        {
            transform.Translate(new Vector3(0, swimSpeed * Time.deltaTime, 0));
            var p = transform.position;
            if (p.X < pointZero.X - leaveMargin || p.X > pointOne.X + leaveMargin || p.Y < pointZero.Y - leaveMargin || p.Y > pointOne.Y + leaveMargin)
                gameObject.SetActive(false);
        }
        else
        {
            phase += Time.deltaTime * 1.6f;
            transform.position = new Vector3(home.X + MathF.Sin(phase * 0.7f) * 24f, home.Y + MathF.Sin(phase) * 18f, home.Z);
        }
    }

    protected override void ExitTouch()
    {
        base.ExitTouch();
        home = transform.position;
    }
}

namespace Mewlark.Scene.Prey;

/// <summary>
/// Makes the laser dot shimmer as a real one does on a carpet: the glow breathes and the core trembles
/// a little. Sines at unrelated rates, so it never looks like a loop and draws nothing from the game's dice.
/// </summary>
public sealed class LaserFlicker : Behaviour
{
    public SpriteRenderer glow, dot;
    private Color glowColor;
    private float t;

    protected override void Awake() => glowColor = glow != null ? glow.color : Color.White;

    protected override void Update()
    {
        t += Time.deltaTime;
        float n = 0.5f * MathF.Sin(t * 23.1f) + 0.3f * MathF.Sin(t * 37.7f + 1.3f) + 0.2f * MathF.Sin(t * 5.3f + 0.4f);
        if (glow != null)
        {
            glow.color = glowColor.WithAlpha(glowColor.a * (0.86f + 0.14f * n));
            float s = 1f + 0.05f * n;
            glow.transform.localScale = new Vector3(s, s, 1f);
        }
        if (dot != null)
        {
            float s = 1f + 0.025f * MathF.Sin(t * 41.3f + 2.1f);
            dot.transform.localScale = new Vector3(s, s, 1f);
        }
    }
}

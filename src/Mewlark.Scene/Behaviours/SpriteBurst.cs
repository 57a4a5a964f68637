namespace Mewlark.Scene.Behaviours;

/// <summary>
/// A short picture effect: grows and fades, then switches its object off (a pooled object parks itself).
/// With <see cref="pulse"/> it instead breathes for as long as it is on (a touch particle while held).
/// </summary>
public sealed class SpriteBurst : Behaviour
{
    public SpriteRenderer target;
    public float duration = 0.5f;
    public float startScale = 0.4f, endScale = 1.6f;
    public float startAlpha = 1f;
    public float spin;
    public bool pulse;
    private float t;
    private Vector3 baseScale;
    private Color baseColor;

    protected override void Awake()
    {
        target ??= GetComponentInChildren<SpriteRenderer>(true);
        baseScale = target != null ? target.transform.localScale : Vector3.One;
        baseColor = target?.color ?? Color.White;
    }

    protected override void OnEnable()
    {
        t = 0;
        Apply();
    }

    protected override void Update()
    {
        t += Time.deltaTime;
        if (!pulse && t >= duration) { gameObject.SetActive(false); return; }
        Apply();
    }

    private void Apply()
    {
        if (target == null) return;
        float u = pulse ? 0.5f + 0.5f * MathF.Sin(t * 9f) : Mathx.Clamp01(t / duration);
        float eased = pulse ? u : 1 - (1 - u) * (1 - u);
        float s = startScale + (endScale - startScale) * eased;
        target.transform.localScale = baseScale * s;
        float a = pulse ? startAlpha * (0.55f + 0.45f * u) : startAlpha * (1 - u * u);
        target.color = baseColor.WithAlpha(baseColor.a * a);
        if (spin != 0) target.transform.localRotation = Mathx.RotationZ(spin * t);
    }
}

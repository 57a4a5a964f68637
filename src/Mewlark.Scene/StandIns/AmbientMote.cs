/*
 * Gives the mote a random place, size and drift on enabling, then ages, moves and fades it each
 * Update until it switches its own object off.
 */
using Mewlark.Game.Core;

namespace Mewlark.Scene.StandIns;

/// <summary>A soft mote that appears somewhere in the view, drifts up while fading in and out, then parks.</summary>
public sealed class AmbientMote : ObjectResource
{
    public SpriteRenderer spriteRenderer;
    public float lifetime = 6f;
    private float age;
    private Vector2 drift;
    private Color tint;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(true);
        // Fade scales this stored colour, not the renderer's current one, so fading does not
        // compound.
        tint = spriteRenderer?.color ?? Color.White;
    }

    protected override void OnEnable()
    {
        var cam = Camera.main;
        // Age and drift stay as they were, so a mote that had run out parks again at its next
        // Update.
        if (cam == null) return;
        var p = cam.ViewportToWorldPoint(new Vector3(Random.Range(0.05f, 0.95f), Random.Range(0.05f, 0.8f), 0));
        transform.position = new Vector3(p.X, p.Y, 0);
        float s = Random.Range(0.6f, 1.4f);
        transform.localScale = new Vector3(s, s, 1);
        drift = new Vector2(Random.Range(-12f, 12f), Random.Range(25f, 60f));
        age = 0;
        Fade();
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age >= lifetime) { gameObject.SetActive(false); return; }
        transform.position += new Vector3(drift * Time.deltaTime, 0);
        Fade();
    }

    private void Fade()
    {
        if (spriteRenderer == null) return;
        float u = age / lifetime;
        // Half a sine wave: with lifetime 6, ages 0, 1 and 3 give 0, half and all of the tint's
        // alpha.
        spriteRenderer.color = tint.WithAlpha(tint.a * MathF.Sin(MathF.PI * Mathx.Clamp01(u)));
    }
}

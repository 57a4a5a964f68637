namespace Mewlark.Scene.Prey;

/// <summary>
/// A bead of water swelling at the spout between drips, so there is always something to watch: it grows
/// from nothing to <see cref="fullScale"/> over <see cref="swellSeconds"/>, trembling a little, and is gone
/// while the drip's own forming drop (<see cref="forming"/>) hangs there, starting again once it has let go.
/// </summary>
public sealed class BeadSwell : Behaviour
{
    public Transform forming;
    public float fullScale = 0.3f, swellSeconds = 2.5f;
    /// <summary>Seconds since the bead last started to swell.</summary>
    public float grown;

    protected override void OnEnable()
    {
        grown = 0f;
        Apply();
    }

    // After the animators: the frame the drip's drop appears, the bead is already gone.
    protected override void LateUpdate()
    {
        bool dripping = forming != null && forming.localScale.X > 0.001f;
        // Capped, so a faucet that stopped dripping for good keeps a plain number.
        grown = dripping ? 0f : MathF.Min(grown + Time.deltaTime, swellSeconds + 3600f);
        Apply();
    }

    /// <summary>The bead's scale <paramref name="seconds"/> after it started to swell.</summary>
    public float ScaleAt(float seconds)
    {
        float u = Mathx.Clamp01(seconds / swellSeconds);
        // Quick at first, then slower as surface tension holds it; a full bead trembles.
        float s = fullScale * (1f - (1f - u) * (1f - u));
        return u < 1f ? s : s * (1f + 0.04f * MathF.Sin(seconds * 9f));
    }

    private void Apply()
    {
        float s = ScaleAt(grown);
        transform.localScale = new Vector3(s, s * 1.08f, 1f);
    }
}

namespace Mewlark.Scene.Prey;

/// <summary>Slides tiled light layers across the pond, each wrapping at its tile size, with a slow shimmer.</summary>
public sealed class CausticsDrift : Behaviour
{
    public sealed class Layer
    {
        public Transform transform;
        public float tile;
        public Vector2 velocity;
        public Color tint;
        /// <summary>Seconds of one sway and shimmer cycle.</summary>
        public float period;
        public SpriteRenderer[] renderers;
    }

    public readonly List<Layer> layers = new();
    /// <summary>How far a layer sways across its drift, in world units.</summary>
    public float sway = 26f;
    private float t;

    protected override void Update()
    {
        t += Time.deltaTime;
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            float w = 2f * MathF.PI * t / l.period;
            float x = Wrap(l.velocity.X * t + sway * MathF.Sin(w), l.tile);
            float y = Wrap(l.velocity.Y * t + sway * MathF.Sin(w * 0.77f + 1.3f), l.tile);
            l.transform.localPosition = new Vector3(x, y, 0f);
            var c = l.tint.WithAlpha(l.tint.a * (0.78f + 0.22f * MathF.Sin(w * 1.6f + i)));
            for (int k = 0; k < l.renderers.Length; k++) l.renderers[k].color = c;
        }
    }

    private static float Wrap(float v, float tile) => v - MathF.Floor(v / tile) * tile - tile / 2f;
}

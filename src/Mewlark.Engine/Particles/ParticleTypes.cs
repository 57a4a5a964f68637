namespace Mewlark.Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles live in the emitter's frame and move with it.</summary>
    Local,
    /// <summary>Particles are left where they were born when the emitter moves.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From the centre, in every direction.</summary>
    Point,
    /// <summary>From inside a disc (or its rim), outward from the centre.</summary>
    Circle,
    /// <summary>From a base segment across the direction, spread by up to the cone angle either side.</summary>
    Cone,
    /// <summary>From a line across the direction, straight along it.</summary>
    Edge,
}

/// <summary>What happens to the emitter's object after its stop notice.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>Behaviours told when a particle system on their object has finished: emission over and the last particle gone.</summary>
public interface IParticleStopHandler
{
    void OnParticleSystemStopped();
}

/// <summary>A value drawn uniformly between two bounds (equal bounds give a constant).</summary>
public struct MinMax
{
    public float min, max;
    public MinMax(float value) { min = max = value; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator MinMax(float value) => new(value);
    public static implicit operator MinMax((float min, float max) range) => new(range.min, range.max);

    internal readonly float Draw(RandomSource random) => min == max ? min : random.Range(min, max);
    public override readonly string ToString() => min == max ? $"{min}" : $"[{min}, {max}]";
}

/// <summary>Particles released at once at a time of each emission cycle, optionally repeated.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;
    public int minCount, maxCount;
    /// <summary>How many times it goes off (0 or 1: once).</summary>
    public int cycles;
    /// <summary>Seconds between repeats.</summary>
    public float interval;

    public ParticleBurst(float time, int count) : this(time, count, count) { }

    public ParticleBurst(float time, int minCount, int maxCount, int cycles = 1, float interval = 0.01f)
    {
        this.time = time; this.minCount = minCount; this.maxCount = maxCount; this.cycles = cycles; this.interval = interval;
    }
}

/// <summary>Colour key of a gradient (its alpha is ignored: alpha has keys of its own).</summary>
public readonly struct GradientColorKey
{
    public readonly Color color;
    public readonly float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public readonly struct GradientAlphaKey
{
    public readonly float alpha;
    public readonly float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>
/// Colour over 0..1 from a few colour keys and alpha keys, linear between keys and held beyond the ends.
/// Without colour keys it is white, without alpha keys opaque.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colors;
    private GradientAlphaKey[] alphas;

    public Gradient(GradientColorKey[] colorKeys = null, GradientAlphaKey[] alphaKeys = null)
    {
        colors = colorKeys == null ? Array.Empty<GradientColorKey>() : (GradientColorKey[])colorKeys.Clone();
        alphas = alphaKeys == null ? Array.Empty<GradientAlphaKey>() : (GradientAlphaKey[])alphaKeys.Clone();
        Array.Sort(colors, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(alphas, static (a, b) => a.time.CompareTo(b.time));
    }

    public ReadOnlySpan<GradientColorKey> colorKeys => colors;
    public ReadOnlySpan<GradientAlphaKey> alphaKeys => alphas;

    public Gradient AddColor(float time, Color color)
    {
        Array.Resize(ref colors, colors.Length + 1);
        colors[^1] = new GradientColorKey(color, time);
        Array.Sort(colors, static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public Gradient AddAlpha(float time, float alpha)
    {
        Array.Resize(ref alphas, alphas.Length + 1);
        alphas[^1] = new GradientAlphaKey(alpha, time);
        Array.Sort(alphas, static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>Opaque at the start, fully faded at the end.</summary>
    public static Gradient FadeOut() => new Gradient().AddAlpha(0f, 1f).AddAlpha(1f, 0f);

    public Color Evaluate(float t)
    {
        Color c = Color.White;
        var ck = colors;
        if (ck.Length > 0)
        {
            if (t <= ck[0].time) c = ck[0].color;
            else if (t >= ck[^1].time) c = ck[^1].color;
            else
            {
                int i = 1;
                while (ck[i].time < t) i++;
                var a = ck[i - 1]; var b = ck[i];
                float span = b.time - a.time;
                c = Color.Lerp(a.color, b.color, span > 0f ? (t - a.time) / span : 1f);
            }
        }
        float alpha = 1f;
        var ak = alphas;
        if (ak.Length > 0)
        {
            if (t <= ak[0].time) alpha = ak[0].alpha;
            else if (t >= ak[^1].time) alpha = ak[^1].alpha;
            else
            {
                int i = 1;
                while (ak[i].time < t) i++;
                var a = ak[i - 1]; var b = ak[i];
                float span = b.time - a.time;
                alpha = a.alpha + (b.alpha - a.alpha) * (span > 0f ? (t - a.time) / span : 1f);
            }
        }
        c.a = alpha;
        return c;
    }
}

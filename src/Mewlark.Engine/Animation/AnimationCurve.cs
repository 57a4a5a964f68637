namespace Mewlark.Engine.Animation;

/// <summary>How a curve moves from one key to the next (set on the key the segment leaves).</summary>
public enum KeyInterpolation
{
    /// <summary>Straight line to the next key.</summary>
    Linear,
    /// <summary>Hermite segment through this key's out-tangent and the next key's in-tangent.</summary>
    Smooth,
    /// <summary>Slow out of this key, slow into the next (flat tangents at both ends).</summary>
    Ease,
    /// <summary>Holds this key's value until the next key.</summary>
    Constant,
}

/// <summary>One key of a float curve.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope (value per second) arriving at this key; used by a Smooth segment that ends here.</summary>
    public float inTangent;
    /// <summary>Slope (value per second) leaving this key; used by a Smooth segment that starts here.</summary>
    public float outTangent;
    public KeyInterpolation interpolation;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        this.time = time; this.value = value; this.interpolation = interpolation;
        inTangent = outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
        interpolation = KeyInterpolation.Smooth;
    }
}

/// <summary>
/// A float over time through keys. Before the first key it reads the first value, after the last key
/// the last value. Evaluating never allocates.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys == null ? Array.Empty<Keyframe>() : (Keyframe[])keys.Clone();
        SortKeys();
    }

    public int length => keys.Length;
    public Keyframe this[int index] => keys[index];
    public ReadOnlySpan<Keyframe> Keys => keys;
    public float firstTime => keys.Length == 0 ? 0f : keys[0].time;
    public float lastTime => keys.Length == 0 ? 0f : keys[^1].time;

    /// <summary>Adds a key (kept in time order) and returns the curve.</summary>
    public AnimationCurve AddKey(Keyframe key)
    {
        Array.Resize(ref keys, keys.Length + 1);
        keys[^1] = key;
        SortKeys();
        return this;
    }

    public AnimationCurve AddKey(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear) =>
        AddKey(new Keyframe(time, value, interpolation));

    private void SortKeys()
    {
        // Insertion sort keeps keys of equal time in the order given (a jump at one instant).
        for (int i = 1; i < keys.Length; i++)
        {
            var k = keys[i]; int j = i - 1;
            while (j >= 0 && keys[j].time > k.time) { keys[j + 1] = keys[j]; j--; }
            keys[j + 1] = k;
        }
    }

    public float Evaluate(float t)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (t < k[0].time || n == 1) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        // Last key whose time is <= t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        return Segment(k[lo], k[lo + 1], t);
    }

    private static float Segment(in Keyframe a, in Keyframe b, float t)
    {
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float s = (t - a.time) / span;
        switch (a.interpolation)
        {
            case KeyInterpolation.Constant: return a.value;
            case KeyInterpolation.Linear: return a.value + (b.value - a.value) * s;
            case KeyInterpolation.Ease: return a.value + (b.value - a.value) * (s * s * (3f - 2f * s));
            default:
            {
                float s2 = s * s, s3 = s2 * s;
                float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
                return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
            }
        }
    }

    // ---- ready-made shapes ----

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Slow start and slow end.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, KeyInterpolation.Ease), new Keyframe(t1, v1, KeyInterpolation.Ease));

    /// <summary>Slow start, arriving at full slope.</summary>
    public static AnimationCurve EaseIn(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : 2f * (v1 - v0) / (t1 - t0);
        return new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Leaves at full slope, arrives slowly.</summary>
    public static AnimationCurve EaseOut(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : 2f * (v1 - v0) / (t1 - t0);
        return new(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, 0f, 0f));
    }

    /// <summary>Straight lines through the points.</summary>
    public static AnimationCurve Lines(params (float time, float value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(points[i].time, points[i].value);
        return new AnimationCurve(k);
    }

    /// <summary>Held values that jump at each point.</summary>
    public static AnimationCurve Steps(params (float time, float value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(points[i].time, points[i].value, KeyInterpolation.Constant);
        return new AnimationCurve(k);
    }

    /// <summary>
    /// A smooth curve through the points: inner keys get the slope between their neighbours, the first
    /// and last keys are flat, so a loop from a value back to the same value joins without a kink.
    /// </summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var c = Lines(points);
        var k = c.keys;
        for (int i = 0; i < k.Length; i++)
        {
            float slope = 0f;
            if (i > 0 && i < k.Length - 1)
            {
                float span = k[i + 1].time - k[i - 1].time;
                slope = span > 0f ? (k[i + 1].value - k[i - 1].value) / span : 0f;
            }
            k[i].inTangent = k[i].outTangent = slope;
            k[i].interpolation = KeyInterpolation.Smooth;
        }
        return c;
    }
}

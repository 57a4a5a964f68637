namespace Mewlark.Scene.Prey;

/// <summary>Curve shapes the prey's animation clips are keyed from.</summary>
public static class CurveShapes
{
    /// <summary>
    /// A sine of <paramref name="period"/> seconds over <paramref name="length"/> seconds, its amplitude
    /// a function of time, keyed eight times a period with exact slopes so it reads as a smooth wave.
    /// </summary>
    public static AnimationCurve Wave(float length, float period, Func<float, float> amplitude, float phase, float offset = 0f)
    {
        var c = new AnimationCurve();
        AppendWave(c, 0f, length, period, amplitude, phase, offset);
        return c;
    }

    /// <summary>Continues <paramref name="c"/> with a wave from <paramref name="from"/> to <paramref name="to"/> seconds (see <see cref="Wave"/>).</summary>
    public static void AppendWave(AnimationCurve c, float from, float to, float period, Func<float, float> amplitude, float phase, float offset = 0f)
    {
        int n = Math.Max(2, (int)MathF.Round((to - from) / period * 8f));
        bool skipFirst = c.length > 0;
        for (int k = skipFirst ? 1 : 0; k <= n; k++)
        {
            float t = from + (to - from) * k / n;
            float a = amplitude(t);
            float angle = 2f * MathF.PI * ((t - from) / period + phase);
            float v = offset + a * MathF.Sin(angle);
            float slope = a * 2f * MathF.PI / period * MathF.Cos(angle);
            c.AddKey(new Keyframe(t, v, slope, slope));
        }
    }

    public static AnimationCurve Smooth(params (float time, float value)[] points) => AnimationCurve.Smooth(points);

    /// <summary>The same keys with their values negated: the mirror image of a part's motion.</summary>
    public static (float, float)[] Negate((float time, float value)[] points)
    {
        var n = new (float, float)[points.Length];
        for (int i = 0; i < n.Length; i++) n[i] = (points[i].time, -points[i].value);
        return n;
    }
}

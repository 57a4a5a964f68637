namespace SimpleTween;

/// <summary>Shape of a tween's progress curve. Values outside the named range play as <see cref="EaseLinear"/>.</summary>
public enum Easing
{
    EaseLinear = 0,
    EaseIn = 1,
    EaseOut = 2,
    EaseInOut = 3,
    EaseInBack = 4,
    EaseOutBack = 5,
    EaseInElastic = 6,
    EaseOutElastic = 7,
    EaseInBounce = 8,
    EaseOutBounce = 9,
    EaseKick = 10,
    EaseKickBounce = 11,
    EaseKickWobble = 12,
    EaseSine = 13,
}

/// <summary>
/// The progress curves. Each maps t in [0, 1] to a blend factor that starts at 0; the back and
/// elastic curves overshoot, and the kick curves and the sine return to 0 at the end.
/// All arithmetic is single precision so every platform writes the same values.
/// </summary>
public static class EasingCurves
{
    /// <summary>13π/2: with it the elastic curves land exactly on a sine crest at both ends.</summary>
    private const float ElasticFreq = 20.420353f;
    private const float Pi = 3.1415927f;

    public static float Evaluate(Easing ease, float t)
    {
        switch (ease)
        {
            case Easing.EaseIn:
                return t * t * t;
            case Easing.EaseOut:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Easing.EaseInOut:
                return 3f * t * t - 2f * t * t * t;
            case Easing.EaseInBack:
                return t * t * (2.7f * t - 1.7f);
            case Easing.EaseOutBack:
            {
                float s = t - 1f;
                return 1f + s * s * (2.7f * s + 1.7f);
            }
            case Easing.EaseInElastic:
                return Pow6(t) * MathF.Sin(ElasticFreq * t);
            case Easing.EaseOutElastic:
                return 1f + Pow6(1f - t) * MathF.Sin(-ElasticFreq * (t + 1f));
            case Easing.EaseInBounce:
                return 1f - MathF.Abs(Pow6(t) * MathF.Sin(ElasticFreq * t) - 1f);
            case Easing.EaseOutBounce:
                return 1f - MathF.Abs(Pow6(1f - t) * MathF.Sin(-ElasticFreq * (t + 1f)));
            case Easing.EaseKick:
                if (t < 0.3f)
                {
                    float r = 1f - t / 0.3f;
                    return 1f - r * r * r;
                }
                else
                {
                    // Eases back down from the peak at 0.3 to rest at 1.
                    float v = (t - 0.3f) / 0.7f;
                    return 1f - 3f * v * v + 2f * v * v * v;
                }
            case Easing.EaseKickBounce:
                return MathF.Abs(Pow6(1f - t) * MathF.Sin(5f * Pi * t));
            case Easing.EaseKickWobble:
                return Pow6(1f - t) * MathF.Sin(5f * Pi * t);
            case Easing.EaseSine:
                return MathF.Sin(2f * Pi * t);
            default:
                return t;
        }
    }

    private static float Pow6(float x)
    {
        float x2 = x * x;
        float x4 = x2 * x2;
        return x2 * x4;
    }
}

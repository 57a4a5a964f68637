using System.Numerics;
using Mewlark.Engine;

namespace SimpleTween;

/// <summary>
/// A tween of one value type: it keeps the setter and both ends, sets the start at once, and leaves only the
/// blend between the ends to each type.
/// </summary>
public abstract class TypedTween<T> : Tween
{
    public Setter<T> setter;
    public T startVal;
    public T endVal;

    protected TypedTween(Setter<T> set, T start, T end, float duration)
    {
        this.duration = MathF.Max(duration, 0.01f);
        setter = set;
        startVal = start;
        endVal = end;
        setter(startVal);
    }

    /// <summary>Runs again from <paramref name="start"/> to <paramref name="end"/> with a new tween's settings.</summary>
    internal void Restart(Setter<T> set, T start, T end, float newDuration)
    {
        ResetSettings(newDuration);
        setter = set;
        startVal = start;
        endVal = end;
        setter(startVal);
    }

    protected sealed override void SetValue(float blend) => setter(Blend(blend));

    /// <summary>The value <paramref name="blend"/> of the way from <see cref="startVal"/> to <see cref="endVal"/>.</summary>
    protected abstract T Blend(float blend);
}

public class TweenFloat : TypedTween<float>
{
    public TweenFloat(Setter<float> set, float start, float end, float duration) : base(set, start, end, duration) { }

    protected override float Blend(float blend) => endVal * blend + (1f - blend) * startVal;
}

/// <summary>Interpolates in floating point and truncates toward zero, so a rising count reaches each whole number only once it is fully there.</summary>
public class TweenInt : TypedTween<int>
{
    public TweenInt(Setter<int> set, int start, int end, float duration) : base(set, start, end, duration) { }

    protected override int Blend(float blend) => (int)((float)endVal * blend + (1f - blend) * (float)startVal);
}

public class TweenVector2 : TypedTween<Vector2>
{
    public TweenVector2(Setter<Vector2> set, Vector2 start, Vector2 end, float duration) : base(set, start, end, duration) { }

    protected override Vector2 Blend(float blend)
    {
        float a = 1f - blend;
        return new Vector2(a * startVal.X + blend * endVal.X, a * startVal.Y + blend * endVal.Y);
    }
}

public class TweenVector3 : TypedTween<Vector3>
{
    public TweenVector3(Setter<Vector3> set, Vector3 start, Vector3 end, float duration) : base(set, start, end, duration) { }

    protected override Vector3 Blend(float blend)
    {
        float a = 1f - blend;
        return new Vector3(
            a * startVal.X + blend * endVal.X,
            a * startVal.Y + blend * endVal.Y,
            a * startVal.Z + blend * endVal.Z);
    }
}

public class TweenColor : TypedTween<Color>
{
    public TweenColor(Setter<Color> set, Color start, Color end, float duration) : base(set, start, end, duration) { }

    protected override Color Blend(float blend)
    {
        float a = 1f - blend;
        return new Color(
            a * startVal.r + blend * endVal.r,
            a * startVal.g + blend * endVal.g,
            a * startVal.b + blend * endVal.b,
            a * startVal.a + blend * endVal.a);
    }
}

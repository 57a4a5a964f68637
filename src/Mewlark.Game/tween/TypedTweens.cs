using System.Numerics;
using Mewlark.Engine;

namespace SimpleTween;

public class TweenFloat : Tween
{
    public Setter<float> setter;
    public float startVal;
    public float endVal;

    public TweenFloat(Setter<float> set, float start, float end, float duration)
    {
        this.duration = MathF.Max(duration, 0.01f);
        setter = set;
        startVal = start;
        endVal = end;
        setter(startVal);
    }

    protected override void SetValue(float blend) => setter(endVal * blend + (1f - blend) * startVal);
}

/// <summary>Interpolates in floating point and truncates toward zero, so a rising count reaches each whole number only once it is fully there.</summary>
public class TweenInt : Tween
{
    public Setter<int> setter;
    public int startVal;
    public int endVal;

    public TweenInt(Setter<int> set, int start, int end, float duration)
    {
        this.duration = MathF.Max(duration, 0.01f);
        setter = set;
        startVal = start;
        endVal = end;
        setter(startVal);
    }

    protected override void SetValue(float blend) => setter((int)((float)endVal * blend + (1f - blend) * (float)startVal));
}

public class TweenVector2 : Tween
{
    public Setter<Vector2> setter;
    public Vector2 startVal;
    public Vector2 endVal;

    public TweenVector2(Setter<Vector2> set, Vector2 start, Vector2 end, float duration)
    {
        this.duration = MathF.Max(duration, 0.01f);
        setter = set;
        startVal = start;
        endVal = end;
        setter(startVal);
    }

    protected override void SetValue(float blend)
    {
        float a = 1f - blend;
        setter(new Vector2(a * startVal.X + blend * endVal.X, a * startVal.Y + blend * endVal.Y));
    }
}

public class TweenVector3 : Tween
{
    public Setter<Vector3> setter;
    public Vector3 startVal;
    public Vector3 endVal;

    public TweenVector3(Setter<Vector3> set, Vector3 start, Vector3 end, float duration)
    {
        this.duration = MathF.Max(duration, 0.01f);
        setter = set;
        startVal = start;
        endVal = end;
        setter(startVal);
    }

    protected override void SetValue(float blend)
    {
        float a = 1f - blend;
        setter(new Vector3(
            a * startVal.X + blend * endVal.X,
            a * startVal.Y + blend * endVal.Y,
            a * startVal.Z + blend * endVal.Z));
    }
}

public class TweenColor : Tween
{
    public Setter<Color> setter;
    public Color startVal;
    public Color endVal;

    public TweenColor(Setter<Color> set, Color start, Color end, float duration)
    {
        this.duration = MathF.Max(duration, 0.01f);
        setter = set;
        startVal = start;
        endVal = end;
        setter(startVal);
    }

    protected override void SetValue(float blend)
    {
        float a = 1f - blend;
        setter(new Color(
            a * startVal.r + blend * endVal.r,
            a * startVal.g + blend * endVal.g,
            a * startVal.b + blend * endVal.b,
            a * startVal.a + blend * endVal.a));
    }
}

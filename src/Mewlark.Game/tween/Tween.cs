using Mewlark.Engine;

namespace SimpleTween;

public delegate T Getter<T>();
public delegate void Setter<T>(T val);
public delegate void Callback();

/// <summary>
/// One running interpolation. Progress <see cref="t"/> moves from 0 to 1 over <see cref="duration"/>
/// seconds (after an optional <see cref="delay"/>); each update passes the eased progress to
/// <see cref="SetValue"/>. The settings methods return the tween itself so they can be chained.
/// </summary>
public abstract class Tween
{
    /// <summary>Longest step a real-time tween takes in one frame, so a hitch does not skip the motion.</summary>
    public const float MaxRealTimeStep = 0.06666667f;

    public float duration = 1f;
    public float delay;
    /// <summary>Progress in [0, 1].</summary>
    public float t;
    public bool loop;
    public Easing ease = Easing.EaseOut;
    public Callback callback;
    /// <summary>When set the tween runs on unscaled frame time (keeps moving while the game is paused).</summary>
    public bool useRealTime = true;

    /// <summary>Pass stamp of the tweener, so a tween is never advanced twice in one pass.</summary>
    internal int lastPass;

    public bool IsComplete => t >= 1f;

    /// <summary>Back to the settings of a new tween, for a tween that runs again in place of a new one.</summary>
    protected void ResetSettings(float newDuration)
    {
        duration = MathF.Max(newDuration, 0.01f);
        delay = 0f;
        t = 0f;
        loop = false;
        ease = Easing.EaseOut;
        callback = null;
        useRealTime = true;
        lastPass = 0;
    }
    public Callback Callback => callback;

    public Tween Delay(float d) { delay = d; return this; }
    public Tween Ease(Easing e) { ease = e; return this; }
    public Tween Loop(bool b) { loop = b; return this; }
    public Tween UseRealTime(bool b) { useRealTime = b; return this; }
    public Tween OnCompleted(Callback cb) { callback = cb; return this; }

    /// <summary>Writes the value for a blend factor; back and elastic curves pass values outside [0, 1].</summary>
    protected abstract void SetValue(float blend);

    /// <summary>Advances by one frame of <paramref name="dT"/> seconds (or of real time) and writes the value.</summary>
    public void Update(float dT)
    {
        float step = dT;
        if (useRealTime)
        {
            var world = World.Current;
            step = MathF.Min(world != null ? world.time.unscaledDeltaTime : dT, MaxRealTimeStep);
        }

        if (delay > 0f)
        {
            // The frame that uses up the delay does not carry its remainder into the motion.
            delay -= step;
            return;
        }

        t = Clamp01(t + step / duration);
        if (loop) t = Clamp01(t - MathF.Floor(t));
        SetValue(EasingCurves.Evaluate(ease, t));
    }

    private static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
}

namespace Mewlark.Engine;

/// <summary>
/// Frame times of one world: scaled and unscaled, each capped at 1/3 s. The clocks add up in double
/// precision, since a toy may run for weeks and a single-precision sum stops moving after six days; the
/// single-precision readings are for behaviours, which only ever compare nearby times.
/// </summary>
public sealed class GameTime
{
    public const float MaxFrameTime = 1f / 3f;
    /// <summary>Length of one fixed physics step.</summary>
    public const float fixedDeltaTime = 0.02f;

    public float deltaTime;
    public float unscaledDeltaTime;
    public float timeScale = 1f;
    public int frameCount;

    /// <summary>Game seconds since the world began (scaled time).</summary>
    public double timeAsDouble;
    /// <summary>Real seconds since the world began, frame times capped.</summary>
    public double unscaledTimeAsDouble;

    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;

    internal void Advance(float dt)
    {
        unscaledDeltaTime = MathF.Min(MathF.Max(dt, 0f), MaxFrameTime);
        deltaTime = MathF.Min(unscaledDeltaTime * timeScale, MaxFrameTime);
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += unscaledDeltaTime;
        frameCount++;
    }
}

/// <summary>Static view of the current world's frame times, as behaviours read them.</summary>
public static class Time
{
    private static GameTime T => World.Current.time;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float time => T.time;
    public static double timeAsDouble => T.timeAsDouble;
    public static float unscaledTime => T.unscaledTime;
    public static double unscaledTimeAsDouble => T.unscaledTimeAsDouble;
    public static int frameCount => T.frameCount;
    public static float fixedDeltaTime => GameTime.fixedDeltaTime;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
}

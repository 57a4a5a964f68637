namespace Mewlark.Engine;

/// <summary>Frame times of one world: scaled and unscaled, each capped at 1/3 s.</summary>
public sealed class GameTime
{
    public const float MaxFrameTime = 1f / 3f;
    public const float FixedDeltaTime = 0.02f;
    public float deltaTime;
    public float unscaledDeltaTime;
    public float time;
    public float unscaledTime;
    public float timeScale = 1f;
    public int frameCount;
    public float fixedDeltaTime => FixedDeltaTime;

    internal void Advance(float dt)
    {
        unscaledDeltaTime = MathF.Min(MathF.Max(dt, 0f), MaxFrameTime);
        deltaTime = MathF.Min(unscaledDeltaTime * timeScale, MaxFrameTime);
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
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
    public static float unscaledTime => T.unscaledTime;
    public static int frameCount => T.frameCount;
    public static float fixedDeltaTime => GameTime.FixedDeltaTime;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
}

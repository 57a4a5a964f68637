namespace Mewlark.Engine;

/// <summary>
/// The one seedable generator of a world. Float ranges include both ends; integer ranges exclude the
/// upper argument; a reversed range draws from the swapped interval and never throws.
/// </summary>
public sealed class RandomSource
{
    private System.Random rng;
    public RandomSource(int seed) { rng = new System.Random(seed); }
    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 evenly spaced steps, so both ends are reachable.
        float u = rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * u;
    }

    /// <summary>Uniform integer in [min, max); for max &lt; min in (max, min]; equal bounds give min.</summary>
    public int Range(int min, int max)
    {
        if (min == max) return min;
        if (max > min) return rng.Next(min, max);
        return rng.Next(max + 1, min + 1);
    }

    public float value => Range(0f, 1f);

    /// <summary>Uniform in [0, 1) at double precision, for synthesis that needs finer steps than a float range.</summary>
    public double NextDouble() => rng.NextDouble();
}

/// <summary>Static view of the current world's generator.</summary>
public static class Random
{
    public static float Range(float min, float max) => World.Current.random.Range(min, max);
    public static int Range(int min, int max) => World.Current.random.Range(min, max);
    public static float value => World.Current.random.value;
    public static void InitState(int seed) => World.Current.random.Reseed(seed);
}

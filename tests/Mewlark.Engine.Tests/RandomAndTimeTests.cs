/*
 * Checks the ranges and repeatability of the random source and the cap on frame time. The world is
 * seeded, so its draws are the same on each run.
 */
using Mewlark.Engine;

namespace Mewlark.Engine.Tests;

public sealed class RandomAndTimeTests : IDisposable
{
    private readonly World world = new(seed: 42);
    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0, 4, 0, 3)]
    [InlineData(5, 5, 5, 5)]
    [InlineData(4, 0, 1, 4)]   // reversed bounds draw from (max, min]
    [InlineData(-3, -1, -3, -2)]
    public void IntegerRangeExcludesTheUpperArgument(int min, int max, int lo, int hi)
    {
        // The set must match exactly, so each allowed value has to turn up. With at most four
        // values, 2000 draws make a missing one practically impossible.
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(world.random.Range(min, max));
        Assert.Equal(Enumerable.Range(lo, hi - lo + 1).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    public void FloatRangeStaysWithinBothEnds(float a, float b)
    {
        for (int i = 0; i < 2000; i++)
        {
            float v = world.random.Range(a, b);
            Assert.InRange(v, MathF.Min(a, b), MathF.Max(a, b));
        }
    }

    [Fact]
    public void SameSeedGivesSameDraws()
    {
        var a = new RandomSource(7); var b = new RandomSource(7);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0f, 100f), b.Range(0f, 100f));
    }

    [Fact]
    public void FrameTimesAreCappedAtAThirdOfASecond()
    {
        world.Load();
        world.time.timeScale = 2f;
        world.Step(1f);
        Assert.Equal(1f / 3f, world.time.unscaledDeltaTime, 5);
        // Doubling 1/3 would give 2/3, so the cap must hold for scaled time as well.
        Assert.Equal(1f / 3f, world.time.deltaTime, 5);
    }
}

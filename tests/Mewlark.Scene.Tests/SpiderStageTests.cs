using Mewlark.Game.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>The spider stage as built, its walls just outside the view.</summary>
public sealed class SpiderStageTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NoSpiderKeepsTurningAtTheWallsForLong(int seed)
    {
        using var s = new SceneFixture(options: new SceneOptions { startStage = 3 }, seed: seed);
        var turning = new Dictionary<Spider, int>();
        int longest = 0, turns = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            s.Step();
            foreach (var spider in s.world.FindAll<Spider>())
            {
                turning.TryGetValue(spider, out int n);
                if (spider.rotateZ != 0f) { if (n == 0) turns++; n++; }
                else n = 0;
                turning[spider] = n;
                longest = Math.Max(longest, n);
            }
        }
        Assert.True(turns > 3, $"only {turns} turns at the walls");
        // A turn at a wall lasts while the spider backs out and half a second more, a few seconds at most.
        Assert.True(longest < 60 * 6, $"a spider turned at a wall for {longest / 60f:F1} s");
    }
}

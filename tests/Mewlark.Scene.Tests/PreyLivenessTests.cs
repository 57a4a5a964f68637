using Mewlark.Engine.Platform;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;

namespace Mewlark.Scene.Tests;

/// <summary>Stages left running for minutes: no prey gets stuck where nothing brings it back.</summary>
public sealed class PreyLivenessTests
{
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 0.5f)]
    [InlineData(5, 0.5f)]
    [InlineData(6, 0.5f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 1f)]
    public void TheFoilBallAlwaysFindsItsWayBackInsideFromAnEdge(int seed, float speed)
    {
        var store = new MemorySettingsStore();
        store.SetFloat(ScreenManager.KeySpeedOption, speed);
        using var scene = new SceneFixture(store: store, seed: seed, options: new SceneOptions { startStage = 8 });
        scene.Step();
        var foil = scene.world.FindAll<Foil>(true).Single();
        // The longest turn: a pause of 2 s, the clip under way, a swing of 3 s, and a roll back in at the slowest pace.
        const float longestTurn = 15f;
        // Crumples in a row, or a turn's pause and swing, keep it in place for a while, never this long.
        const float longestStill = 20f;
        float turningFor = 0f, longest = 0f, stillFor = 0f, stillest = 0f;
        var last = foil.transform.position;
        for (int i = 0; i < 60 * 120; i++)
        {
            scene.Step();
            bool on = foil.gameObject.activeInHierarchy;
            turningFor = on && foil.turning ? turningFor + SceneFixture.Dt : 0f;
            longest = MathF.Max(longest, turningFor);
            var p = foil.transform.position;
            stillFor = on && foil.foilModel.activeSelf && p == last ? stillFor + SceneFixture.Dt : 0f;
            stillest = MathF.Max(stillest, stillFor);
            last = p;
        }
        Assert.True(longest < longestTurn, $"the ball was turning for {longest:0.0} s on end");
        Assert.True(stillest < longestStill, $"the ball lay still for {stillest:0.0} s");
    }
}

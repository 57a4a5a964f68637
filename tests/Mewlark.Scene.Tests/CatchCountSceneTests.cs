/*
 * Plays three stages through a SceneFixture with simulated touches and checks the catch total that
 * CatchLedger holds for the stage. A test waits with SceneStep.Until for the prey to come within
 * reach, presses it through Tap, then presses again on what is left and reads the total. The stage
 * number given to Catches has to match the scene's startStage.
 */
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>A catch is counted when a prey is caught as the player sees it, not for every press on what is left of it.</summary>
public sealed class CatchCountSceneTests
{
    /// <summary>
    /// Press and release fall in separate frames, so one tap advances the game two steps. The
    /// screen point is worked out once beforehand, so the release does not follow a prey that
    /// moves.
    /// </summary>
    private static void Tap(SceneFixture scene, long finger, Vector3 at)
    {
        var screen = Camera.main.WorldToScreenPoint(at).XY();
        scene.world.input.PointerDown(finger, screen);
        scene.Step();
        scene.world.input.PointerUp(finger, screen);
        scene.Step();
    }

    private static int Catches(SceneFixture scene, int stage) => CatchLedger.Of(scene.world).Total(stage);

    [Fact]
    public void TheSoapCountsOnceWhenCaughtAndNeitherAFlickNorPawsOnTheCaughtSoapCount()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 5 });
        scene.Step();
        var soap = scene.world.FindAll<Soap>().Single();
        Assert.True(SceneStep.Until(scene, () => soap.isActive && MathF.Abs(soap.transform.position.X) < 300 && MathF.Abs(soap.transform.position.Y) < 600, 20f));

        // A paw in the near zone flicks it away: not a catch.
        Tap(scene, 1, soap.transform.position + new Vector3(0, SoapBuilder.NearZone - 20f, 0));
        Assert.Equal(0, Catches(scene, 5));

        // The soap must be back in the middle before the real catch; the zero asserted above ties
        // the later 1 to this tap.
        Assert.True(SceneStep.Until(scene, () => soap.isActive && MathF.Abs(soap.transform.position.X) < 300 && MathF.Abs(soap.transform.position.Y) < 600, 20f));
        var at = soap.transform.position;
        Tap(scene, 2, at);
        Assert.False(soap.isActive);
        Assert.Equal(1, Catches(scene, 5));

        // Paws on the caught, vanished soap, one after another and two at once.
        for (int i = 0; i < 4; i++) Tap(scene, 3 + i, soap.transform.position);
        var screen = Camera.main.WorldToScreenPoint(soap.transform.position).XY();
        // Both presses are queued before one Step, so they arrive in the same frame.
        scene.world.input.PointerDown(8, screen);
        scene.world.input.PointerDown(9, screen);
        scene.Step();
        Assert.Equal(1, Catches(scene, 5));
    }

    [Fact]
    public void PawsOnTheDandelionPlantCountNothingAndAPawOnASeedCountsOne()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 9 });
        scene.StepSeconds(0.5f);
        var plant = scene.world.FindAll<DandelionGroup>().Single();
        for (int i = 0; i < 5; i++) Tap(scene, 1 + i, plant.transform.position);
        Assert.Equal(0, Catches(scene, 9));

        // The condition assigns seed itself, and Until returns at its first true result, so seed
        // is then the one that passed the position test.
        DadelionSeed seed = null;
        Assert.True(SceneStep.Until(scene, () => (seed = scene.world.FindAll<DadelionSeed>().FirstOrDefault(s =>
            MathF.Abs(s.transform.position.X) < 400 && s.transform.position.Y > 0 && s.transform.position.Y < 800)) != null, 20f));
        Tap(scene, 7, seed.transform.position);
        Assert.Equal(1, Catches(scene, 9));
    }

    [Fact]
    public void TheFoilBallCountsOnceThoughItsBurstIsPawedAgain()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 8 });
        scene.Step();
        var foil = scene.world.FindAll<Foil>().Single();
        Assert.True(SceneStep.Until(scene, () => !foil.turning && MathF.Abs(foil.transform.position.X) < 350 && MathF.Abs(foil.transform.position.Y) < 700, 30f));
        // Kept before the burst, so the later taps land on the very same spot.
        var at = foil.foilModel.transform.position;
        Tap(scene, 1, at);
        Assert.False(foil.foilModel.activeSelf);
        for (int i = 0; i < 3; i++) Tap(scene, 2 + i, at);
        Assert.Equal(1, Catches(scene, 8));
    }
}

internal static class SceneStep
{
    /// <summary>
    /// Tests the condition before each step and once after the last: 20 seconds allow 1200 steps
    /// and 1201 tests, and 0 seconds still gives one test.
    /// </summary>
    public static bool Until(SceneFixture scene, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (done()) return true;
            scene.Step();
        }
        return done();
    }
}

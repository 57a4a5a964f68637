using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>With the cat camera on, a paw on each stage's prey writes a photo with that prey's stamp where the prey was.</summary>
public sealed class PreyPhotoTests
{
    public static TheoryData<int, string, int> Prey => new()
    {
        { 0, nameof(Laser), 0 },
        { 3, nameof(Spider), 3 },
        { 9, nameof(DadelionSeed), 10 },
    };

    [Theory]
    [MemberData(nameof(Prey))]
    public void APawOnThePreyWritesAPhotoWithItsStampAtItsSpot(int stage, string preyType, int stamp)
    {
        using var scene = PreyScene.At(stage);
        TouchListner prey = null;
        Assert.True(scene.StepUntil(() => (prey = Pawable(scene, preyType)) != null, 10f), $"no {preyType} came");

        // Caught mid-run: the paw holds it still, so the photo is taken where the paw came down.
        var at = prey.transform.position;
        var screen = Camera.main.WorldToScreenPoint(at);
        var p = new Vector2(screen.X, screen.Y);
        scene.world.input.PointerDown(3, p);
        scene.Step();
        var pressedAt = prey.transform.position;
        scene.StepSeconds(0.1f);
        scene.world.input.PointerUp(3, p);
        scene.Step(2);
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));

        Assert.Single(scene.Photos());
        scene.AssertStampedAt(stamp, pressedAt);
        Assert.True(Vector2.Distance(at.XY(), pressedAt.XY()) < 60f, "the paw landed on the prey");
    }

    [Fact]
    public void APawOnTheDandelionItselfTakesNoPhoto()
    {
        using var scene = PreyScene.At(9);
        var plant = scene.world.FindAll<DandelionGroup>().Single();
        Assert.True(scene.StepUntil(() => scene.world.FindAll<DadelionSeed>().Count > 0), "the plant let no seed go");
        int seeds = scene.world.FindAll<DadelionSeed>().Count;
        var screen = Camera.main.WorldToScreenPoint(plant.transform.position);
        scene.world.input.PointerDown(3, new Vector2(screen.X, screen.Y));
        scene.Step();
        scene.world.input.PointerUp(3, new Vector2(screen.X, screen.Y));
        scene.StepSeconds(0.2f);
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));

        Assert.Empty(scene.Photos());
        Assert.True(scene.world.FindAll<DadelionSeed>().Count > seeds, "the paw threw out a seed");
    }

    /// <summary>A prey of that kind well inside the view, where a paw can land on it.</summary>
    private static TouchListner Pawable(PhotoScene scene, string type)
    {
        foreach (var prey in scene.world.FindAll<TouchListner>())
        {
            if (prey.GetType().Name != type) continue;
            var p = prey.transform.position;
            if (MathF.Abs(p.X) > 400 || MathF.Abs(p.Y) > 700) continue;
            // Grown in, and a paw on its middle lands on it.
            if (prey.transform.localScale.X < 0.99f) continue;
            var hit = Physics2D.OverlapPoint(p.XY());
            if (hit != null && (hit.attachedRigidbody?.gameObject ?? hit.gameObject) == prey.gameObject) return prey;
        }
        return null;
    }
}

/*
 * Runs the dandelion stage until the plant has let a seed go, then presses on the plant's own spot
 * and checks that the press yields another seed but no photo.
 */
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>With the cat camera on, a paw on the dandelion plant, which is no prey, takes no photo.</summary>
public sealed class PreyPhotoTests
{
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
        // Pending photos are finished first; otherwise the empty check below could pass just
        // because a photo was still on its way.
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));

        Assert.Empty(scene.Photos());
        Assert.True(scene.world.FindAll<DadelionSeed>().Count > seeds, "the paw threw out a seed");
    }
}

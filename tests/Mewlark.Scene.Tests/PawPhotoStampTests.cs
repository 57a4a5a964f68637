using Mewlark.Engine.Physics;
using Mewlark.Game.Core;

namespace Mewlark.Scene.Tests;

/// <summary>Each prey stage with the cat camera on: a paw on the prey saves a photo with that prey's stamp, placed where the paw's particle was.</summary>
public sealed class PawPhotoStampTests
{
    [Theory]
    // stage, stamp; a second paw lands away from the prey first or after, in the same frame
    [InlineData(7, 8, false)]
    [InlineData(7, 8, true)]
    [InlineData(10, 11, false)]
    [InlineData(10, 11, true)]
    [InlineData(5, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(4, 4, false)]
    [InlineData(4, 4, true)]
    public void APawOnThePreyWritesAPhotoWithItsStampAtItsSpot(int stage, int stamp, bool otherPawFirst)
    {
        using var scene = PreyScene.At(stage);
        TouchListner prey = null;
        Assert.True(scene.StepUntil(() => (prey = ActivePrey(scene)) != null, 15f), "no prey came");

        var at = Camera.main.WorldToScreenPoint(prey.transform.position);
        var miss = Camera.main.WorldToScreenPoint(new Vector3(-500, -900, 0));
        if (otherPawFirst) scene.world.input.PointerDown(2, miss.XY());
        scene.world.input.PointerDown(3, at.XY());
        if (!otherPawFirst) scene.world.input.PointerDown(2, miss.XY());
        scene.Step();
        var source = PhotoSource(scene);
        Assert.NotNull(source);
        var sourceAt = source.transform.position;
        scene.Step(3); // the photo is taken 0.03 s after the paw
        Assert.Equal(stamp, scene.cat.stampType);
        Assert.Same(scene.cat.stamps[stamp], scene.cat.stamp.texture);
        var stampAt = scene.cat.stampRectTransform.anchoredPosition;
        scene.world.input.PointerUp(3, at.XY());
        scene.world.input.PointerUp(2, miss.XY());
        scene.Step();
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        Assert.Single(scene.Photos());

        // The same photo taken by hand where the paw's particle was puts the stamp at the same spot.
        var near = source.transform.position;
        Assert.True(Vector3.Distance(sourceAt, near) < 120f, $"the particle moved from {sourceAt} to {near}");
        scene.cat.TakePhoto(new Vector2(near.X, near.Y));
        Assert.True(Vector2.Distance(stampAt, scene.cat.stampRectTransform.anchoredPosition) < 120f);
    }

    /// <summary>A prey of the running stage well inside the view.</summary>
    private static TouchListner ActivePrey(PhotoScene scene)
    {
        foreach (var prey in scene.world.FindAll<TouchListner>())
        {
            var p = prey.transform.position;
            if (prey.GetComponent<Collider2D>() != null && MathF.Abs(p.X) < 380 && MathF.Abs(p.Y) < 650) return prey;
        }
        return null;
    }

    /// <summary>The touch particle that takes the photo.</summary>
    private static ParticleTouch PhotoSource(PhotoScene scene)
    {
        foreach (var p in scene.world.FindAll<ParticleTouch>()) return p;
        return null;
    }
}

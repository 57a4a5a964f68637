using Mewlark.Game.Prey;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>The mouse stage in the whole game: runs on made-up paths, pinned by a paw with the camera on.</summary>
public sealed class MouseStageTests
{
    [Fact]
    public void APawOnTheRunningMouseWritesAMousePhotoWhereItWasPinned()
    {
        using var scene = PreyScene.At(1);
        var mouse = scene.world.FindAll<Mouse>().Single();
        var follower = mouse.pathFollower;
        scene.WaitFor(() => follower.speed > 0f && MathF.Abs(mouse.transform.position.X) < 380 && MathF.Abs(mouse.transform.position.Y) < 700,
            "the mouse to run across the floor", 30f);

        var reach = mouse.particleTouch.transform.position;
        var bareFloor = new Vector2(30, 30);
        scene.world.input.PointerDown(2, bareFloor); // another paw already down on the bare floor
        scene.Step();
        scene.PawDown(6, reach);
        scene.Step();
        Assert.Equal(0f, follower.speed);
        var pinned = follower.transform.position;
        var at = mouse.particleTouch.transform.position; // where the paw stopped it
        scene.StepSeconds(0.3f);
        Assert.Equal(pinned, follower.transform.position);
        scene.PawUp(6, reach);
        scene.world.input.PointerUp(2, bareFloor);
        scene.Step(2);
        Assert.Equal(mouse.speed, follower.speed);
        scene.FinishPhotos();

        Assert.Single(scene.Photos());
        Assert.Equal(MouseBuilder.Stamp, scene.cat.stampType);
    }
}

using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Game.Prey;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>The mouse stage in the whole game: runs on made-up paths, pinned by a paw with the camera on.</summary>
public sealed class MouseStageTests
{
    [Fact]
    public void APawOnTheRunningMouseWritesAMousePhotoWhereItWasPinned()
    {
        var store = new MemorySettingsStore();
        store.SetInt(CatCamera.KeyCameraToggleOn, 1);
        using var scene = new PhotoScene(PermissionMode.Granted, options: new SceneOptions { startStage = 1 }, store: store);
        Assert.True(scene.StepUntil(() => scene.cat.cameraOn), "the camera did not come on with the stage");
        var mouse = scene.world.FindAll<Mouse>().Single();
        var follower = mouse.pathFollower;
        Assert.True(scene.StepUntil(() => follower.speed > 0f && MathF.Abs(mouse.transform.position.X) < 380 && MathF.Abs(mouse.transform.position.Y) < 700, 30f),
            "the mouse never ran across the floor");

        var reach = mouse.particleTouch.transform.position;
        var screen = Camera.main.WorldToScreenPoint(reach);
        var p = new Vector2(screen.X, screen.Y);
        scene.world.input.PointerDown(2, new Vector2(30, 30)); // another paw already down on the bare floor
        scene.Step();
        scene.world.input.PointerDown(6, p);
        scene.Step();
        Assert.Equal(0f, follower.speed);
        var pinned = follower.transform.position;
        var at = mouse.particleTouch.transform.position; // where the paw stopped it
        scene.StepSeconds(0.3f);
        Assert.Equal(pinned, follower.transform.position);
        scene.world.input.PointerUp(6, p);
        scene.world.input.PointerUp(2, new Vector2(30, 30));
        scene.Step(2);
        Assert.Equal(mouse.speed, follower.speed);
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));

        Assert.Single(scene.Photos());
        Assert.Equal(MouseBuilder.Stamp, scene.cat.stampType);
    }
}

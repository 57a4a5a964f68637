using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Game.Prey;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>The feather stage in the whole game: a paw on the feather in flight, with the camera on.</summary>
public sealed class FeatherStageTests
{
    [Fact]
    public void APawOnTheFeatherWritesAFeatherPhotoWhereItStoppedAndItFadesAway()
    {
        var store = new MemorySettingsStore();
        store.SetInt(CatCamera.KeyCameraToggleOn, 1);
        using var scene = new PhotoScene(PermissionMode.Granted, options: new SceneOptions { startStage = 2 }, store: store);
        Assert.True(scene.StepUntil(() => scene.cat.cameraOn), "the camera did not come on with the stage");
        var feather = scene.world.FindAll<Feather>().Single();
        // In reach and slow enough that it is still under the paw in the next frame.
        var last = feather.transform.position;
        bool InReach()
        {
            var now = feather.transform.position;
            bool slow = Vector3.Distance(now, last) < 12f;
            last = now;
            return slow && MathF.Abs(now.X) < 380 && MathF.Abs(now.Y) < 700;
        }
        Assert.True(scene.StepUntil(InReach, 60f), "the feather never came into reach");

        var reach = feather.transform.position;
        var screen = Camera.main.WorldToScreenPoint(reach);
        var p = new Vector2(screen.X, screen.Y);
        scene.world.input.PointerDown(7, p);
        scene.world.input.PointerDown(1, new Vector2(20, 1900)); // a second paw on the bare rug
        scene.Step();
        Assert.True(feather.fingerId >= 0, $"the paw at {reach} missed the feather at {feather.transform.position}: {Engine.Physics.Physics2D.OverlapPoint(reach.XY())?.gameObject.name}");
        var at = feather.transform.position; // where the paw stopped it
        scene.StepSeconds(0.5f);
        Assert.Equal(at, feather.transform.position);
        scene.world.input.PointerUp(7, p);
        scene.world.input.PointerUp(1, new Vector2(20, 1900));
        Assert.True(scene.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));

        Assert.Single(scene.Photos());
        Assert.Equal(FeatherBuilder.Stamp, scene.cat.stampType);
        Assert.True(scene.StepUntil(() => feather.transform.position.X == 5000f, 2f), "the feather did not fade away");
        Assert.Single(scene.Photos());
    }
}

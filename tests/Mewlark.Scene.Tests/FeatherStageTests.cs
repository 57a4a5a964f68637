using Mewlark.Game.Prey;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>The feather stage in the whole game: a paw on the feather in flight, with the camera on.</summary>
public sealed class FeatherStageTests
{
    [Fact]
    public void APawOnTheFeatherWritesAFeatherPhotoWhereItStoppedAndItFadesAway()
    {
        using var scene = PreyScene.At(2);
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
        scene.WaitFor(InReach, "the feather to come into reach", 60f);

        var reach = feather.transform.position;
        var bareRug = new Vector2(20, 1900);
        scene.PawDown(7, reach);
        scene.world.input.PointerDown(1, bareRug); // a second paw on the bare rug
        scene.Step();
        Assert.True(feather.fingerId >= 0, $"the paw at {reach} missed the feather at {feather.transform.position}: {Engine.Physics.Physics2D.OverlapPoint(reach.XY())?.gameObject.name}");
        var at = feather.transform.position; // where the paw stopped it
        scene.StepSeconds(0.5f);
        Assert.Equal(at, feather.transform.position);
        scene.PawUp(7, reach);
        scene.world.input.PointerUp(1, bareRug);
        scene.FinishPhotos();

        Assert.Single(scene.Photos());
        Assert.Equal(FeatherBuilder.Stamp, scene.cat.stampType);
        Assert.True(scene.StepUntil(() => feather.transform.position.X == 5000f, 2f), "the feather did not fade away");
        Assert.Single(scene.Photos());
    }
}

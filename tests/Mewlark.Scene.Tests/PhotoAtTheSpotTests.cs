using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>Every stage with the cat camera on: a paw on its prey writes one photo with that prey's stamp, at the spot where the paw caught it.</summary>
public sealed class PhotoAtTheSpotTests
{
    public static TheoryData<int, string, int, float, bool> Stages => new()
    {
        // stage, prey, stamp (-1: the fish's own, black 6 or white 7), how far the stamp may sit from the paw's spot, whether the other paw lands first
        { 0, nameof(Laser), 0, 30f, false },
        { 1, nameof(Mouse), 1, 60f, true },
        { 2, nameof(Feather), 2, 30f, false },
        { 3, nameof(Spider), 3, 10f, true },
        { 4, nameof(Butterfly), 4, 10f, false },
        { 5, nameof(Soap), 5, 30f, true },
        { 6, nameof(Fish), -1, 60f, false },
        { 7, nameof(Firefly), 8, 60f, true },
        { 8, nameof(Foil), 9, 60f, false },
        { 9, nameof(DadelionSeed), 10, 10f, true },
        { 10, nameof(WaterDrop), 11, 60f, false },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void APawOnThePreyWritesOnePhotoWithItsStampWhereThePawCaughtIt(int stage, string preyType, int stamp, float reach, bool otherPawFirst)
    {
        using var scene = PreyScene.At(stage);
        TouchListner prey = null;
        Assert.True(scene.StepUntil(() => (prey = Pawable(scene, preyType)) != null, 30f), $"no {preyType} came where a paw could land on it");

        var spot = prey.transform.position;
        var paw = Camera.main.WorldToScreenPoint(spot).XY();
        var miss = Camera.main.WorldToScreenPoint(new Vector3(-500, -900, 0)).XY();
        if (otherPawFirst) scene.world.input.PointerDown(2, miss);
        scene.world.input.PointerDown(3, paw);
        if (!otherPawFirst) scene.world.input.PointerDown(2, miss);
        scene.Step();
        int expectedStamp = stamp >= 0 ? stamp : prey.stampType;
        scene.StepSeconds(0.1f);
        scene.world.input.PointerUp(3, paw);
        scene.world.input.PointerUp(2, miss);
        scene.Step();
        scene.FinishPhotos();

        Assert.Single(scene.Photos());
        if (stamp < 0) Assert.Contains(expectedStamp, new[] { 6, 7 });
        Assert.Equal(expectedStamp, scene.cat.stampType);
        Assert.Same(scene.cat.stamps[expectedStamp], scene.cat.stamp.texture);
        var placed = scene.cat.stampRectTransform.anchoredPosition / CatCamera.StampPositionFactor;
        var expected = new Vector2(spot.X * scene.cat.stampPositionOffsetX, spot.Y * scene.cat.stampPositionOffsetY);
        Assert.True(Vector2.Distance(expected, placed) <= reach, $"the stamp sits at {placed}, the paw's spot is {expected}");
    }

    /// <summary>A prey of that kind well inside the view, grown in, where a paw on its middle lands on it.</summary>
    private static TouchListner Pawable(PhotoScene scene, string type)
    {
        foreach (var prey in scene.world.FindAll<TouchListner>())
        {
            if (prey.GetType().Name != type) continue;
            var p = prey.transform.position;
            if (MathF.Abs(p.X) > 380 || MathF.Abs(p.Y) > 650) continue;
            if (prey is Foil foil && foil.turning) continue;
            if (prey is Soap soap && !soap.isActive) continue;
            if (prey.transform.localScale.X < 0.99f && prey is not Fish) continue;
            var hit = Physics2D.OverlapPoint(p.XY());
            if (hit != null && (hit.attachedRigidbody?.gameObject ?? hit.gameObject) == prey.gameObject && hit.tag != Soap.SurroundingTag) return prey;
        }
        return null;
    }
}

using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using Mewlark.TestSupport;
using SimpleTween;

namespace Mewlark.Game.Tests;

/// <summary>
/// Pooled fish on a 1080 x 1920 view (corners (-540, -960) and (540, 960)), pawed through the touch
/// dispatcher. The fish's animator has no controller here, so the turn triggers it sets stay visible.
/// </summary>
public sealed class FishTests : IDisposable
{
    private const float X0 = -540, Y0 = -960, X1 = 540, Y1 = 960;

    private readonly TestWorld t = new();
    private readonly ObjectPool pool;
    private readonly ScreenManager manager;
    private readonly Sprite black = Picture("black"), white = Picture("white");
    private readonly AudioClip swim1 = Clip("swim1"), swim2 = Clip("swim2"), splash = Clip("splash");
    private long nextFinger = 1;

    public FishTests()
    {
        pool = t.MakePool(new()
        {
            [Define.fish] = (FishPrefab(), 3),
            [Define.particleTouchNoLoop] = (TestWorld.Plain("splash"), 2),
            [Define.particleWaterRipple] = (TestWorld.Plain("ripple"), 2),
        });
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        t.world.Load(typeof(ScreenManager), typeof(ObjectPool));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private static Sprite Picture(string name) => TestUi.Picture(name, new Vector2(1, 1));
    private static AudioClip Clip(string name) => new(name, new float[64], 44100);

    private Prefab FishPrefab() => new("fish", () =>
    {
        var go = new GameObject("fish");
        go.SetActive(false);
        var body = new GameObject("fishBody", go);
        body.AddComponent<SpriteRenderer>();
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<CapsuleCollider2D>().size = new Vector2(0.5f, 1.5f);
        go.AddComponent<CircleCollider2D>().radius = 0.8f; // 136 units at full size
        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        var fish = go.AddComponent<Fish>();
        fish.fishBody = body.transform;
        fish.spriteBlack = black;
        fish.spriteWhite = white;
        fish.swimClip1 = swim1;
        fish.swimClip2 = swim2;
        fish.touchSound = splash;
        return go;
    });

    private Fish Deploy() => pool.DeployObject(Define.fish, Vector3.Zero).GetComponent<Fish>();

    private static float Heading(Fish f) => f.transform.eulerAngles.Z;

    /// <summary>Puts a grown fish at a place and heading, standing still, its edge test armed.</summary>
    private Fish Placed(float x, float y, float heading)
    {
        var f = Deploy();
        t.StepSeconds(0.35f);
        f.transform.position = new Vector3(x, y, 0);
        f.transform.rotation = Mathx.RotationZ(heading);
        f.speed = 0f;
        f.outOfBound = false;
        f.animator.ResetTrigger("TurnLeft");
        f.animator.ResetTrigger("TurnRight");
        return f;
    }

    private void Paw(Fish f)
    {
        long finger = nextFinger++;
        t.Down(finger, f.transform.position);
        t.Step();
        t.Up(finger, f.transform.position);
    }

    // ---- entry ----

    /// <summary>What the fish must draw on entry, in order: colour, edge, then the edge's own draws.</summary>
    private static (bool black, int edge, float side, float heading, Vector3 position) EntryDraws(int seed)
    {
        var r = new RandomSource(seed);
        bool isBlack = r.Range(-1f, 1f) > 0f;
        int edge = r.Range(0, 4);
        switch (edge)
        {
            case 0:
            {
                float s = r.Range(X0, X1);
                float h = s < 0 ? r.Range(180f, 210f) : r.Range(150f, 180f);
                return (isBlack, 0, s, h, new Vector3(r.Range(X0, X1), Y1 + 10, 0));
            }
            case 1:
            {
                float x = r.Range(X0, X1);
                return (isBlack, 1, x, x < 0 ? r.Range(330f, 360f) : r.Range(0f, 30f), new Vector3(x, Y0 - 100, 0));
            }
            case 2:
            {
                float y = r.Range(Y0, Y1);
                return (isBlack, 2, y, y < 0 ? r.Range(270f, 300f) : r.Range(240f, 270f), new Vector3(X0 - 100, y, 0));
            }
            default:
            {
                float y = r.Range(Y0, Y1);
                return (isBlack, 3, y, y < 0 ? r.Range(60f, 90f) : r.Range(90f, 120f), new Vector3(X1 + 100, y, 0));
            }
        }
    }

    [Theory]
    // edge, side of the deciding draw, heading range; on the top edge the start x lies on the other side
    [InlineData(0, true, 180, 210)]
    [InlineData(0, false, 150, 180)]
    [InlineData(1, true, 330, 360)]
    [InlineData(1, false, 0, 30)]
    [InlineData(2, true, 270, 300)]
    [InlineData(2, false, 240, 270)]
    [InlineData(3, true, 60, 90)]
    [InlineData(3, false, 90, 120)]
    public void EntersJustOutsideTheDrawnEdgeHeadingIntoTheView(int edge, bool negativeSide, float min, float max)
    {
        int seed = 1;
        while (true)
        {
            var d = EntryDraws(seed);
            bool otherSideX = edge != 0 || (d.position.X < 0) != negativeSide;
            if (d.edge == edge && (d.side < 0) == negativeSide && otherSideX) break;
            seed++;
        }
        var expected = EntryDraws(seed);
        Deploy(); // index 0 stays out of the way
        t.world.random.Reseed(seed);
        var fish = Deploy();

        Assert.Equal(expected.position.X, fish.transform.position.X, 3);
        Assert.Equal(expected.position.Y, fish.transform.position.Y, 3);
        Assert.Equal(0f, fish.transform.position.Z);
        float h = Heading(fish);
        Assert.Equal(0f, Mathx.Repeat360(h - expected.heading + 180f) - 180f, 2);
        Assert.InRange(h >= min - 0.01f ? h : h + 360f, min - 0.01f, max + 0.01f);

        // Colour, swim sound and stamp agree; the fish lies at its own depth and grows from nothing.
        Assert.Same(expected.black ? black : white, fish.spriteRenderer.sprite);
        Assert.Same(expected.black ? swim1 : swim2, fish.GetComponent<AudioSource>().clip);
        Assert.True(fish.GetComponent<AudioSource>().isPlaying);
        Assert.Equal(1f, fish.GetComponent<AudioSource>().volume);
        Assert.Equal(expected.black ? 6 : 7, fish.stampType);
        Assert.Equal(-2f, fish.fishBody.localPosition.Z);
        Assert.Equal(-1, fish.animator.GetInteger("IsTouched"));
        Assert.Equal(Vector3.Zero, fish.transform.localScale);
        t.StepSeconds(0.35f);
        Assert.Equal(new Vector3(170, 170, 170), fish.transform.localScale);
    }

    // ---- edges ----

    [Theory]
    // left edge
    [InlineData(X0 + 150, 0, 45, "TurnRight")]
    [InlineData(X0 + 150, 0, 135, "TurnLeft")]
    [InlineData(X0 + 150, 0, 225, null)]
    [InlineData(X0 + 150, 0, 315, null)]
    // right edge
    [InlineData(X1 - 150, 0, 45, null)]
    [InlineData(X1 - 150, 0, 135, null)]
    [InlineData(X1 - 150, 0, 225, "TurnRight")]
    [InlineData(X1 - 150, 0, 315, "TurnLeft")]
    // top edge
    [InlineData(0, Y1 - 150, 45, "TurnLeft")]
    [InlineData(0, Y1 - 150, 135, null)]
    [InlineData(0, Y1 - 150, 225, null)]
    [InlineData(0, Y1 - 150, 315, "TurnRight")]
    // bottom edge
    [InlineData(0, Y0 + 150, 45, null)]
    [InlineData(0, Y0 + 150, 135, "TurnRight")]
    [InlineData(0, Y0 + 150, 225, "TurnLeft")]
    [InlineData(0, Y0 + 150, 315, null)]
    // corners: only the first near edge counts (left, right, top, bottom)
    [InlineData(X0 + 150, Y1 - 150, 315, null)]
    [InlineData(X0 + 150, Y1 - 150, 45, "TurnRight")]
    [InlineData(X1 - 150, Y1 - 150, 45, null)]
    [InlineData(X1 - 150, Y0 + 150, 135, null)]
    [InlineData(X0 + 150, Y0 + 150, 200, null)]
    // far from every edge
    [InlineData(0, 0, 45, null)]
    public void NearAnEdgeAndHeadingForItTheFishTurnsAway(float x, float y, float heading, string turn)
    {
        var f = Placed(x, y, heading);
        for (int i = 0; i < 40 && !f.outOfBound; i++) t.Step();

        Assert.Equal(turn != null, f.outOfBound);
        foreach (var name in new[] { "TurnLeft", "TurnRight" })
            Assert.Equal(name == turn, f.animator.IsTriggerSet(name));
    }

    [Theory]
    // distance inside the edge: within the 300-unit margin a fish heading for the edge turns, beyond it not
    [InlineData(250f, true)]
    [InlineData(299f, true)]
    [InlineData(301f, false)]
    [InlineData(350f, false)]
    public void TheEdgeMarginIsThreeHundredUnitsOnEveryEdge(float inside, bool turns)
    {
        var cases = new (float x, float y, float heading, string turn)[]
        {
            (X0 + inside, 0, 45, "TurnRight"),
            (X1 - inside, 0, 225, "TurnRight"),
            (0, Y1 - inside, 315, "TurnRight"),
            (0, Y0 + inside, 225, "TurnLeft"),
        };
        foreach (var (x, y, heading, turn) in cases)
        {
            var f = Placed(x, y, heading);
            for (int i = 0; i < 40 && !f.outOfBound; i++) t.Step();
            Assert.True(turns == f.outOfBound, $"at ({x}, {y}) heading {heading}");
            Assert.Equal(turns, f.animator.IsTriggerSet(turn));
            f.gameObject.SetActive(false);
        }
    }

    // ---- speeds ----

    [Theory]
    // speed option, turn factor, bolt speed factor
    [InlineData(0.5f, 0.35f, 30f)]
    [InlineData(1f, 0.7f, 60f)]
    [InlineData(2f, 1.4f, 120f)]
    public void SpeedsFollowTheSpeedOption(float option, float turnFactor, float bolt)
    {
        manager.speedOption = option;

        // Swimming: 3 to 20 times the option, 35 world units per second each.
        var swimmer = Deploy();
        float speed = swimmer.speed;
        Assert.InRange(speed, 3f * option, 20f * option);
        Assert.Equal(speed * 0.1f, swimmer.animator.GetFloat("SpeedBody"), 5);
        Assert.InRange(swimmer.animator.GetFloat("SpeedBreath"), 0.5f, 1f);
        Assert.InRange(swimmer.animator.GetFloat("SpeedFin"), 0.5f, 1f);
        // Heading 30 is up and to the left, (-sin 30, cos 30); near the bottom edge but not heading for it.
        swimmer.transform.position = new Vector3(200, -900, 0);
        swimmer.transform.rotation = Mathx.RotationZ(30);
        t.Step(30);
        double travelled = speed * 35.0 * 30 * TestWorld.Dt;
        Assert.Equal(200 - 0.5 * travelled, swimmer.transform.position.X, 0.05);
        Assert.Equal(-900 + Math.Sqrt(3) / 2 * travelled, swimmer.transform.position.Y, 0.05);
        Assert.False(swimmer.outOfBound);

        // Turning: the speed is scaled by the option times 0.7, faster than before at the fast setting.
        var turner = Placed(X0 + 150, 0, 45);
        turner.speed = 5f;
        for (int i = 0; i < 40 && !turner.outOfBound; i++) t.Step();
        Assert.True(turner.outOfBound);
        Assert.Equal(5f * turnFactor, turner.speed, 4);

        // Pawed: stops, then reaches the option times 60 after a second, still on its heading.
        var bolter = Placed(0, 0, 30);
        bolter.outOfBound = true; // no turn while it races off
        Paw(bolter);
        Assert.InRange(bolter.speed, 0f, bolt * 0.1f);
        t.Step(61);
        Assert.Equal(bolt, bolter.speed, 4);
        Assert.Equal(30f, Heading(bolter), 2);
        var before = bolter.transform.position;
        t.Step();
        Assert.Equal(bolt * 35.0 * TestWorld.Dt, Vector3.Distance(before, bolter.transform.position), 0.05);
    }

    // ---- presses ----

    [Fact]
    public void ASecondPawWithinAFifthOfASecondRestartsTheScalePunch()
    {
        manager.vibrateOn = true;
        var f = Placed(0, 0, 0);
        f.outOfBound = true;
        t.Down(1, Vector3.Zero); // the first paw stays down, so the second finger gets id 1
        t.Step();
        Assert.Equal(0, f.fingerId);
        Assert.Equal(1, pool.CountActive(Define.particleTouchNoLoop));
        Assert.Equal(1, pool.CountActive(Define.particleWaterRipple));
        t.Step(5); // 0.1 s after the first paw
        float beforeSecond = f.transform.localScale.X;
        Assert.InRange(beforeSecond, 150f, 169f);

        t.Down(2, Vector3.Zero);
        t.Step();
        var scales = new List<float> { f.transform.localScale.X };
        for (int i = 0; i < 12; i++)
        {
            t.Step();
            scales.Add(f.transform.localScale.X);
        }

        // Exactly one 0.2 s punch from 100, as if the first paw had never been.
        for (int k = 0; k < scales.Count; k++)
            Assert.Equal(100f + 70f * EasingCurves.Evaluate(Easing.EaseOut, MathF.Min(1f, (k + 1) * TestWorld.Dt / 0.2f)), scales[k], 1);
        Assert.Equal(170f, scales[^1]);
        Assert.Equal(new long[] { 0, 0 }, t.haptics.Requests);
        Assert.Equal(2, pool.CountActive(Define.particleTouchNoLoop));
        Assert.Equal(2, pool.CountActive(Define.particleWaterRipple));
        Assert.Same(splash, f.GetComponent<AudioSource>().clip);
        Assert.Equal(1, f.animator.GetInteger("IsTouched"));
    }

    [Fact]
    public void PawsLandingAgainAndAgainWhileTheFishIsStillPunchedAndSpeedingUpAllocateNothingOnceWarm()
    {
        var f = Placed(0, 0, 0);
        f.outOfBound = true;
        void Paws(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Two fingers, one landing while the other is still down, every few frames.
                long a = nextFinger++, b = nextFinger++;
                t.Down(a, Vector3.Zero);
                t.Step();
                t.Down(b, Vector3.Zero);
                t.Step();
                t.Up(a, Vector3.Zero);
                t.Up(b, Vector3.Zero);
                t.Step(2);
            }
        }
        Paws(20);
        long before = Allocations.SoFar;
        Paws(20);
        Assert.Equal(0, Allocations.SoFar - before);
        t.StepSeconds(1.2f);
        Assert.Equal(170f, f.transform.localScale.X);
        Assert.Equal(60f, f.speed, 3);
    }

    // ---- switching off ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchedOffWhileGrowingTheFishIsLeftAtFullSize(bool pawedBefore)
    {
        var f = Deploy();
        if (pawedBefore)
        {
            t.StepSeconds(0.35f);
            f.transform.position = Vector3.Zero;
            Paw(f);
        }
        t.Step(5);
        float speed = f.speed;
        Assert.InRange(f.transform.localScale.X, 1f, 169f);

        f.gameObject.SetActive(false);
        Assert.Equal(new Vector3(170, 170, 170), f.transform.localScale);
        t.Step(); // a tween left running would write a smaller scale here
        Assert.Equal(new Vector3(170, 170, 170), f.transform.localScale);
        t.Step(30);
        Assert.Equal(new Vector3(170, 170, 170), f.transform.localScale);
        Assert.Equal(pawedBefore ? 10f : speed, f.speed);
        Assert.Equal(new Vector3(5000, 5000, 0), f.transform.position);

        // Back on, it is free again and grows in anew.
        var again = Deploy();
        Assert.Same(f, again);
        Assert.Equal(-1, f.fingerId);
        Assert.Equal(-1, f.touchId);
        Assert.Equal(-1, f.animator.GetInteger("IsTouched"));
        Assert.Equal(Vector3.Zero, f.transform.localScale);
    }
}

/// <summary>A pawed fish's photo: its own stamp, where the fish is 0.03 s after the paw, only while the camera is on.</summary>
public sealed class FishPhotoTests
{
    private static Prefab FishPrefab() => new("fish", () =>
    {
        var go = new GameObject("fish");
        go.SetActive(false);
        var body = new GameObject("fishBody", go);
        body.AddComponent<SpriteRenderer>();
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<CircleCollider2D>().radius = 0.8f;
        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        var fish = go.AddComponent<Fish>();
        fish.fishBody = body.transform;
        return go;
    });

    [Theory]
    [InlineData(true, 1L, 0L)]
    [InlineData(true, 3L, 2L)]   // two paws down at once, the fish under the second
    [InlineData(false, 1L, 0L)]
    public void APawedFishTakesItsPhotoWithItsStampWhereItIsAFewHundredthsLater(bool cameraOn, long finger, long otherFinger)
    {
        using var rig = new CatCameraRig();
        rig.t.MakePool(new()
        {
            [Define.fish] = (FishPrefab(), 2),
            [Define.particleTouchNoLoop] = (TestWorld.Plain("splash"), 2),
            [Define.particleWaterRipple] = (TestWorld.Plain("ripple"), 2),
        });
        new GameObject("TouchManager").AddComponent<TouchManager>();
        rig.Start();
        if (cameraOn) { rig.MakeReady(); rig.cat.CameraOn(); }
        Assert.Equal(cameraOn, rig.cat.cameraOn);

        var fish = ObjectPool.instance.DeployObject(Define.fish, Vector3.Zero).GetComponent<Fish>();
        rig.StepSeconds(0.4f);
        fish.transform.position = new Vector3(120, -200, 0);
        fish.transform.rotation = Mathx.RotationZ(90);
        fish.outOfBound = true; // no turn to disturb the place
        rig.cat.stampType = 3;
        int stamp = fish.stampType;
        Assert.True(stamp == Fish.StampBlack || stamp == Fish.StampWhite);

        if (otherFinger != finger) rig.t.Down(otherFinger, new Vector3(-400, 700, 0));
        rig.t.Down(finger, fish.transform.position);
        rig.Step();
        Assert.Equal(cameraOn ? stamp : 3, rig.cat.stampType);
        Assert.False(rig.cat.catCameraShutter.activeSelf); // not at the paw itself
        rig.Step();
        Assert.False(rig.cat.catCameraShutter.activeSelf);
        rig.Step(); // 0.033 s after the paw
        Assert.Equal(cameraOn, rig.cat.catCameraShutter.activeSelf);
        if (!cameraOn)
        {
            rig.StepSeconds(0.5f);
            Assert.Empty(rig.Photos());
            return;
        }
        Assert.Same(rig.cat.stamps[stamp], rig.cat.stamp.texture);
        var stampAt = rig.cat.stampRectTransform.anchoredPosition;
        var fishAt = fish.transform.position;
        Assert.NotEqual(new Vector3(120, -200, 0), fishAt); // it has bolted on since the paw
        // The same photo taken by hand at the fish's place puts the stamp at the same spot.
        rig.cat.TakePhoto(new Vector2(fishAt.X, fishAt.Y));
        Assert.Equal(stampAt, rig.cat.stampRectTransform.anchoredPosition);
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        Assert.NotEmpty(rig.Photos());
    }
}

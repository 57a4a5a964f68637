using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using Mewlark.TestSupport;

namespace Mewlark.Game.Tests;

/// <summary>
/// Pooled spiders and webs on a 1080 x 1920 view (corners (-540, -960) and (540, 960)), grabbed through the
/// touch dispatcher, with two walls tagged "Wall" and a post tagged otherwise standing in the field.
/// </summary>
public sealed class SpiderTests : IDisposable
{
    private const float X0 = -540, Y0 = -960, X1 = 540, Y1 = 960;
    private readonly TestWorld t = new();
    private readonly ObjectPool pool;
    private readonly ScreenManager manager;
    private readonly AudioClip tap = new("tap", new float[64], 48000), show = new("show", new float[64], 48000);
    private readonly GameObject wallA, wallB, post;

    public SpiderTests()
    {
        pool = t.MakePool(new()
        {
            [Define.spider] = (SpiderPrefab(), 3),
            [Define.spiderWeb] = (WebPrefab(), 2),
        });
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        wallA = Block("WallA", "Wall", new Vector3(-300, 600, 0));
        wallB = Block("WallB", "Wall", new Vector3(300, 600, 0));
        post = Block("Post", "Untagged", new Vector3(0, -600, 0));
        t.world.Load(typeof(ScreenManager), typeof(ObjectPool));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private static GameObject Block(string name, string tag, Vector3 at, float width = 100f, float height = 100f)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        go.AddComponent<BoxCollider2D>().size = new Vector2(width, height);
        return go;
    }

    private Prefab SpiderPrefab() => new("spider", () =>
    {
        var go = new GameObject("spider");
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture(1, 1), new Vector2(120, 160));
        var leg = new GameObject("Leg", go).AddComponent<SpriteRenderer>();
        leg.sortingOrder = 1;
        var sensor = go.AddComponent<CircleCollider2D>();
        sensor.radius = 80;
        sensor.isTrigger = true;
        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        var touch = new GameObject("ParticleTouch", go);
        touch.SetActive(false);
        var spider = go.AddComponent<Spider>();
        spider.touchSound = tap;
        spider.soundShow = show;
        spider.stampType = 3;
        spider.particleTouch = touch;
        return go;
    });

    private static Prefab WebPrefab() => new("spiderWeb", () =>
    {
        var go = new GameObject("spiderWeb");
        go.SetActive(false);
        new GameObject("Web", go).AddComponent<SpriteRenderer>();
        var container = new GameObject("Container", go);
        new GameObject("Thread", container).AddComponent<SpriteRenderer>();
        go.AddComponent<SpiderWeb>().transformWebContainer = container.transform;
        return go;
    });

    private Spider Deploy() => pool.DeployObject(Define.spider, Vector3.Zero).GetComponent<Spider>();

    /// <summary>A grown spider at a place and heading, walking straight at a known speed.</summary>
    private Spider Placed(float x, float y, float heading, float speed = 400f)
    {
        var s = Deploy();
        t.StepSeconds(0.55f);
        s.transform.position = new Vector3(x, y, 0);
        s.transform.rotation = Mathx.RotationZ(heading);
        s.speed = speed;
        return s;
    }

    // ---- showing up ----

    [Theory]
    // x, y, heading range: each quarter walks toward the opposite one; x = 0 counts right, y = 0 counts lower
    [InlineData(200, 300, 270, 360)]
    [InlineData(200, -300, 180, 270)]
    [InlineData(-200, 300, 0, 90)]
    [InlineData(-200, -300, 90, 180)]
    [InlineData(0, 300, 270, 360)]
    [InlineData(0, -300, 180, 270)]
    [InlineData(200, 0, 180, 270)]
    [InlineData(-200, 0, 90, 180)]
    [InlineData(0, 0, 180, 270)]
    public void TheHeadingPointsFromTheQuarterTowardTheOppositeOne(float x, float y, float min, float max)
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            t.world.random.Reseed(seed);
            Assert.InRange(Spider.HeadingFrom(x, y), min, max);
        }
    }

    /// <summary>The draws of a switch-on: a first place, the place that replaces it, the heading, the speed and the sprint draw.</summary>
    private static (Vector2 place, float heading, float speed, bool sprint) ShowDraws(int seed)
    {
        var r = new RandomSource(seed);
        r.Range(X0, X1); r.Range(Y0, Y1);
        float x = r.Range(X0, X1), y = r.Range(Y0, Y1);
        float h = x >= 0 ? (y > 0 ? r.Range(270f, 360f) : r.Range(180f, 270f)) : (y > 0 ? r.Range(0f, 90f) : r.Range(90f, 180f));
        float speed = r.Range(300f, 500f);
        bool sprint = r.Range(0f, 10f) > 9f;
        return (new Vector2(x, y), h, speed, sprint);
    }

    [Theory]
    // speed option, sprint drawn
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    public void ASpiderShowsUpInsideTheViewGrowsInAndWalksAtADrawnSpeed(float option, bool sprint)
    {
        manager.speedOption = option;
        int seed = 1;
        while (ShowDraws(seed).sprint != sprint) seed++;
        var d = ShowDraws(seed);
        Deploy(); // index 0 out of the way
        t.world.random.Reseed(seed);
        var s = Deploy();

        Assert.Equal(d.place.X, s.transform.position.X, 2);
        Assert.Equal(d.place.Y, s.transform.position.Y, 2);
        Assert.Equal(0f, Mathx.Repeat360(s.transform.eulerAngles.Z - d.heading + 180f) - 180f, 2);
        float expected = (d.speed + (sprint ? 500f : 0f)) * option;
        Assert.Equal(expected, s.speed, 2);
        Assert.InRange(s.speed / option, sprint ? 800f : 300f, sprint ? 1000f : 500f);
        Assert.Equal(expected / 350f, s.animator.GetFloat("Speed"), 4);
        Assert.Equal(Vector3.Zero, s.transform.localScale);
        Assert.Same(show, s.GetComponent<AudioSource>().clip);
        Assert.True(s.GetComponent<AudioSource>().isPlaying);
        Assert.Equal(-1, s.fingerId);
        Assert.Equal(0f, s.rotateZ);

        // Grows in over half a second, slowly at first.
        t.Step(15);
        Assert.InRange(s.transform.localScale.X, 0.05f, 0.3f);
        t.Step(16);
        Assert.Equal(Vector3.One, s.transform.localScale);
    }

    [Fact]
    public void AWalkingSpiderGoesAlongItsOwnDownAxisAndItsSpeedCreepsUp()
    {
        // Heading 90 walks right (sin 90, -cos 90).
        var s = Placed(-300, 100, 90, 400f);
        var before = s.transform.position;
        t.Step();
        float moved = s.transform.position.X - before.X;
        Assert.Equal(0f, s.transform.position.Y - before.Y, 2);
        // Either it crept up by 0.1 after moving 400 / 60, or its speed was drawn anew.
        Assert.Equal(400f * TestWorld.Dt, moved, 2);
        Assert.True(s.speed == 400.1f || (s.speed >= 300f && s.speed <= 1000f));

        // Over a second, the speed is drawn anew every few frames: it never just creeps for 60 frames.
        var speeds = new HashSet<float>();
        for (int i = 0; i < 60; i++) { t.Step(); speeds.Add(MathF.Round(s.speed)); }
        Assert.True(speeds.Count > 3);
        Assert.Equal(s.speed / 350f, s.animator.GetFloat("Speed"), 4);
    }

    [Fact]
    public void ASpiderTurnsAwayAtAWallAndWalksStraightAgainAfterLeavingIt()
    {
        var s = Placed(0, 0, 0, 0f);
        // Entering a post of another tag does nothing.
        s.transform.position = post.transform.position;
        t.Step(2);
        Assert.Equal(0f, s.rotateZ);
        s.transform.position = Vector3.Zero;
        t.Step(2);

        s.transform.position = wallA.transform.position;
        t.Step(2);
        float first = s.rotateZ;
        Assert.InRange(MathF.Abs(first), 60f, 150f);

        // Turning: the heading swings at that rate, and the spider backs off at a quarter to half its speed.
        float h0 = s.transform.eulerAngles.Z;
        s.speed = 600f;
        var p0 = s.transform.position;
        t.Step(6);
        float turned = Mathx.Repeat360(s.transform.eulerAngles.Z - h0 + 180f) - 180f;
        Assert.Equal(first * 6 * TestWorld.Dt, turned, 1);
        float backed = Vector3.Distance(p0, s.transform.position);
        Assert.InRange(backed, 600f * 6 * TestWorld.Dt * 0.25f - 0.5f, 600f * 6 * TestWorld.Dt * 0.5f + 0.5f);

        // Off the wall: still turning until the reset, 0.2 to 0.5 s later...
        s.speed = 0f;
        s.transform.position = Vector3.Zero;
        t.Step(2);
        Assert.Equal(first, s.rotateZ);
        // ...but a second wall within that time cancels the reset and draws a new rate.
        s.transform.position = wallB.transform.position;
        t.Step(2);
        float second = s.rotateZ;
        Assert.InRange(MathF.Abs(second), 60f, 150f);
        t.StepSeconds(0.7f);
        Assert.Equal(second, s.rotateZ);

        // Leaving that one, it walks straight again within half a second.
        s.transform.position = Vector3.Zero;
        t.Step(2);
        t.StepSeconds(0.15f);
        t.StepSeconds(0.4f);
        Assert.Equal(0f, s.rotateZ);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ASpiderThatWalksIntoAWallBacksOutOfItAndWalksOn(int seed)
    {
        // A long wall across the lower view; the spider walks down (heading 0) into it, as fast as a sprint.
        Block("LongWall", "Wall", new Vector3(0, -800, 0), 1000f, 100f);
        var s = Placed(300, -560, 0, 900f);
        t.world.random.Reseed(seed);
        bool met = false, freed = false;
        for (int i = 0; i < 60 * 8 && !freed; i++)
        {
            t.Step();
            s.speed = 900f; // no redraw slows it down
            if (s.rotateZ != 0f) met = true;
            else if (met) freed = true;
        }
        Assert.True(met, "it never met the wall");
        Assert.True(freed, "it is still turning at the wall after eight seconds");
    }

    // ---- grabbed ----

    [Theory]
    // which finger goes down first within the frame
    [InlineData(false)]
    [InlineData(true)]
    public void AGrabbedSpiderShootsOneWebPerPressFollowsItsFingerAndWalksOnAtANewSpeed(bool reversed)
    {
        var s = Placed(100, 200, 45, 420f);
        var at = s.transform.position;

        // Two paws land on it in one frame: two presses, two webs, both turned like the spider.
        if (reversed) { t.Down(2, at + new Vector3(10, 0, 0)); t.Down(1, at); }
        else { t.Down(1, at); t.Down(2, at + new Vector3(10, 0, 0)); }
        t.Step();
        Assert.Equal(2, pool.CountActive(Define.spiderWeb));
        foreach (var web in pool.objectResource[Define.spiderWeb])
            Assert.Equal(45f, web.transform.eulerAngles.Z, 1);
        Assert.True(s.fingerId >= 0);
        Assert.True(s.particleTouch.activeSelf);
        Assert.Same(tap, s.GetComponent<AudioSource>().clip);
        Assert.Equal(s.fingerId, s.animator.GetInteger("IsTouched"));

        // A third paw while both webs are still out: no web is free, the press still takes the spider.
        t.Down(3, at);
        t.Step();
        Assert.Equal(2, pool.CountActive(Define.spiderWeb));
        int holder = s.fingerId;
        Assert.Equal(2, holder);

        // Held, it does not walk; it follows the holding finger only.
        t.Step(10);
        Assert.Equal(at.X, s.transform.position.X, 2);
        t.Move(3, at + new Vector3(-200, 150, 0));
        t.Move(1, at + new Vector3(300, 300, 0));
        t.Step();
        Assert.Equal(at.X - 200, s.transform.position.X, 1);
        Assert.Equal(at.Y + 150, s.transform.position.Y, 1);

        // The other fingers lift: still held. Then the holder lifts: free, with a freshly drawn speed.
        t.Up(1, at);
        t.Up(2, at);
        t.Step(2);
        Assert.Equal(holder, s.fingerId);
        s.speed = 1f;
        t.Up(3, s.transform.position);
        t.Step();
        Assert.Equal(-1, s.fingerId);
        Assert.False(s.particleTouch.activeSelf);
        Assert.Equal(-1, s.animator.GetInteger("IsTouched"));
        Assert.InRange(s.speed, 300f, 1001f);

        // A free web is shot again on the next grab.
        t.StepSeconds(0.7f);
        Assert.Equal(0, pool.CountActive(Define.spiderWeb));
        t.Down(4, s.transform.position);
        t.Step();
        Assert.Equal(1, pool.CountActive(Define.spiderWeb));
    }

    [Fact]
    public void TheWebThreadStretchesOutSpringsBackAndItsPictureFliesUpFasterEveryFrame()
    {
        var web = pool.DeployObject(Define.spiderWeb, new Vector3(10, 20, 0)).GetComponent<SpiderWeb>();
        Assert.Same(web.transform.Find("Web"), web.webToMove);
        Assert.Equal(new Vector3(1, 0, 1), web.transformWebContainer.localScale);
        Assert.Equal(165f, web.webToMove.localPosition.Y);

        var ys = new List<float>();
        float longest = 0f;
        int frames = 0;
        while (web.gameObject.activeSelf && frames++ < 60)
        {
            t.Step();
            longest = MathF.Max(longest, web.transformWebContainer.localScale.Y);
            ys.Add(web.webToMove.localPosition.Y);
        }
        Assert.InRange(frames, 34, 40); // 0.3 s out, 0.3 s back
        Assert.InRange(longest, 4.9f, 5.05f); // the frame that turns back already shrinks it a little
        Assert.Equal(new Vector3(5000, 5000, 0), web.transform.position);

        var steps = new List<float>();
        for (int i = 1; i < ys.Count; i++) if (ys[i] != ys[i - 1]) steps.Add(ys[i] - ys[i - 1]);
        var expected = new float[] { 14, 28, 56, 112, 224, 448, 896, 1792, 3584, 4096, 4096, 4096 };
        Assert.True(steps.Count >= expected.Length, $"only {steps.Count} steps");
        for (int i = 0; i < steps.Count; i++) Assert.Equal(i < expected.Length ? expected[i] : 4096f, steps[i]);
        // The first step comes in the frame the thread turns back, then one a frame until the frame it switches off.
        Assert.Equal(ys.Count - 1 - ys.IndexOf(165f + 14f), steps.Count);
    }

    [Fact]
    public void AWebShotAgainFromThePoolFliesTheSameWayWithoutAllocating()
    {
        List<float> Flight(out long allocated)
        {
            var web = pool.DeployObject(Define.spiderWeb, new Vector3(10, 20, 0)).GetComponent<SpiderWeb>();
            var ys = new List<float>(64);
            long before = Allocations.SoFar;
            for (int frames = 0; web.gameObject.activeSelf && frames < 60; frames++)
            {
                t.Step();
                ys.Add(web.webToMove.localPosition.Y);
            }
            allocated = Allocations.SoFar - before;
            return ys;
        }
        var first = Flight(out _);
        Flight(out _);
        var again = Flight(out long allocated);
        Assert.Equal(0, allocated);
        Assert.Equal(first, again);
    }

    [Fact]
    public void AWebParkedHalfwayIsNotSwitchedOffLaterByItsOldThread()
    {
        var web = pool.DeployObject(Define.spiderWeb, Vector3.Zero);
        t.Step(5);
        web.SetActive(false);
        var again = pool.DeployObject(Define.spiderWeb, Vector3.Zero);
        Assert.Same(web, again);
        t.Step(30); // the first thread would have finished by now
        Assert.True(web.activeSelf);
        t.Step(10);
        Assert.False(web.activeSelf);
    }

    [Fact]
    public void ASpiderThatLeavesTheViewSwitchesItselfOffAndIsParked()
    {
        var s = Placed(0, 0, 90, 0f);
        t.Step(2);
        s.transform.position = new Vector3(X1 + 400, 0, 0);
        t.Step(2);
        Assert.False(s.gameObject.activeSelf);
        Assert.Equal(new Vector3(5000, 5000, 0), s.transform.position);
    }

    [Fact]
    public void EachSpiderDrawsAboveTheSpidersBeforeItInThePool()
    {
        var a = Deploy();
        var b = Deploy();
        t.Step();
        var orders = new[] { a, b }.Select(s => s.GetComponentsInChildren<SpriteRenderer>().Select(r => r.sortingOrder).ToArray()).ToArray();
        Assert.Equal(new[] { 1, 2 }, orders[0]);
        Assert.Equal(new[] { 11, 12 }, orders[1]);
    }

    /// <summary>A seed whose show-up sprint draw (from 0 to 10) lies in [<paramref name="low"/>, <paramref name="high"/>).</summary>
    private static int SeedForSprintDraw(float low, float high)
    {
        for (int seed = 1; ; seed++)
        {
            var r = new RandomSource(seed);
            r.Range(X0, X1); r.Range(Y0, Y1);
            float x = r.Range(X0, X1), y = r.Range(Y0, Y1);
            r.Range(0f, 90f);
            r.Range(300f, 500f);
            float draw = r.Range(0f, 10f);
            if (draw >= low && draw < high) return seed;
        }
    }

    [Theory]
    // band of the sprint draw, whether the spider sprints: only draws above 9
    [InlineData(0f, 1f, false)]
    [InlineData(8.9f, 9f, false)]
    [InlineData(9f, 9.1f, true)]
    [InlineData(9.6f, 10f, true)]
    public void OnlyASprintDrawAboveNineAddsFiveHundredToTheSpeed(float low, float high, bool sprints)
    {
        int seed = SeedForSprintDraw(low, high);
        var d = ShowDraws(seed);
        Deploy();
        t.world.random.Reseed(seed);
        var s = Deploy();
        Assert.Equal(d.speed + (sprints ? 500f : 0f), s.speed, 2);
    }

    /// <summary>A seed whose second draw, the exit's sound draw from -10 to 10, comes out at <paramref name="value"/>.</summary>
    private static int SeedForExitSoundDraw(int value)
    {
        for (int seed = 1; ; seed++)
        {
            var r = new RandomSource(seed);
            r.Range(0.2f, 0.5f);
            if (r.Range(-10, 11) == value) return seed;
        }
    }

    [Theory]
    // the exit's sound draw; above 0 the spider plays its show-up sound as it leaves the wall
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-10, false)]
    [InlineData(10, true)]
    public void LeavingAWallPlaysTheShowUpSoundOnlyForSoundDrawsAboveZero(int draw, bool plays)
    {
        var s = Placed(0, 0, 0, 0f);
        s.transform.position = wallA.transform.position;
        t.Step(3);
        Assert.NotEqual(0f, s.rotateZ);
        var audio = s.GetComponent<AudioSource>();
        audio.Stop();
        s.transform.position = new Vector3(0, -300, 0);
        t.world.random.Reseed(SeedForExitSoundDraw(draw));
        // One physics step in this frame: the exit is the first thing to draw.
        t.world.Step(0.02f);
        Assert.Equal(plays, audio.isPlaying);
    }

    [Theory]
    // where the spider leaves the wall, its heading then (0 walks down), turning left or right
    [InlineData(0f, -600f, 0f, true)]
    [InlineData(0f, -600f, 0f, false)]
    [InlineData(400f, 0f, 90f, true)]
    [InlineData(-400f, -700f, 0f, false)]
    public void ATurnWhoseTimeIsUpGoesOnUntilTheSpiderFacesIntoTheView(float x, float y, float heading, bool left)
    {
        var s = Placed(0, 0, heading, 0f);
        s.transform.position = wallA.transform.position;
        t.Step(2);
        s.rotateZ = left ? 90f : -90f;
        s.transform.position = new Vector3(x, y, 0);
        s.transform.rotation = Mathx.RotationZ(heading);
        t.Step(2);
        // Facing away from the middle: the turn outlasts its 0.2 to 0.5 s.
        t.StepSeconds(0.6f);
        Assert.NotEqual(0f, s.rotateZ);
        int frames = 0;
        while (s.rotateZ != 0f && frames < 300) { t.Step(); frames++; }
        Assert.Equal(0f, s.rotateZ);
        var p = s.transform.position;
        var walk = Vector3.Transform(-Vector3.UnitY, s.transform.rotation);
        float off = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(walk.X, walk.Y)), Vector2.Normalize(new Vector2(-p.X, -p.Y))), -1f, 1f)) * Mathx.Rad2Deg;
        Assert.InRange(off, 55f, 60.5f);
        // Then it walks straight on into the view.
        var before = s.transform.position;
        s.speed = 400f;
        t.Step(10);
        Assert.True(s.transform.position.Length() < before.Length() || s.rotateZ != 0f);
    }
}

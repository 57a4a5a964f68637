/*
 * Exercises the engine's 2D physics by building small scenes in a headless World, stepping it by
 * hand and checking positions, velocities and contact messages. Tests place objects through Obj,
 * Body and Journal, call world.Load, then advance either in 1/60 s frames with Run or by one fixed
 * step at a time. Messages from the journals in a scene go into one shared list, so the tests
 * check their order across objects as well as their content. Expected figures are worked out from
 * sizes in world units, speeds in units per second and a fixed step of 0.02 s.
 */
using System.Numerics;
using Mewlark.Engine.Physics;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

/// <summary>Writes every trigger and collision message its object receives into a shared journal.</summary>
internal sealed class ContactJournal : Behaviour, ITriggerHandler2D, ICollisionHandler2D
{
    /// <summary>
    /// Has to be assigned before the first message arrives, since the handlers add to it unchecked;
    /// Journal does this straight after adding the component.
    /// </summary>
    public List<string> log;
    /// <summary>
    /// Keeps the details of each first touch, with this object's own collider under "own", so a
    /// test can still check them after later steps.
    /// </summary>
    public readonly List<(string other, Collider2D own, Vector2 relative, ContactPoint2D first)> hits = new();
    /// <summary>
    /// The sign between the names tells the message kind: + for enter, ~ for stay, - for exit, with
    /// the receiver first. "zone+mover" means zone was told that mover came in.
    /// </summary>
    public void OnTriggerEnter2D(Collider2D other) => log.Add($"{name}+{other.name}");
    public void OnTriggerStay2D(Collider2D other) => log.Add($"{name}~{other.name}");
    public void OnTriggerExit2D(Collider2D other) => log.Add($"{name}-{other.name}");
    public void OnCollisionEnter2D(Collision2D c)
    {
        log.Add($"{name} hit {c.gameObject.name}");
        hits.Add((c.gameObject.name, c.otherCollider, c.relativeVelocity, c.contacts[0]));  // the record is refreshed while the contact lasts
    }
    public void OnCollisionExit2D(Collision2D c) => log.Add($"{name} left {c.gameObject.name}");
}

/// <summary>
/// Counts stay messages in plain integers rather than writing strings, so that it adds no
/// allocations of its own to the test that measures them.
/// </summary>
internal sealed class StayCounter : Behaviour, ITriggerHandler2D, ICollisionHandler2D
{
    public int triggers, contacts;
    public void OnTriggerStay2D(Collider2D other) => triggers++;
    /// <summary>
    /// A stay without contact points is not counted, so a positive total shows that real touching
    /// was reported.
    /// </summary>
    public void OnCollisionStay2D(Collision2D c) { if (c.contactCount > 0) contacts++; }
}

internal sealed class FixedCounter : Behaviour
{
    public int steps;
    /// <summary>
    /// Holds the Time.deltaTime seen inside the latest FixedUpdate, which the test compares with
    /// the fixed step rather than the frame length.
    /// </summary>
    public float stepTime;
    protected override void FixedUpdate() { steps++; stepTime = Time.deltaTime; }
}

/// <summary>
/// xUnit creates a new instance for each test case, so the world and log start fresh and Dispose
/// ends that case's world.
/// </summary>
public sealed class PhysicsTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World world = new();
    private readonly List<string> log = new();

    public void Dispose() => world.Dispose();

    private void Run(float seconds, float frame = Frame)
    {
        // Rounding keeps a quotient that lands just under a whole number from losing a frame: 0.1
        // s gives 6 frames, which hold 5 fixed steps.
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) world.Step(frame);
    }

    private GameObject Obj(string name, float x = 0, float y = 0, GameObject parent = null)
    {
        var go = new GameObject(name, parent);
        // The position is set in world space after parenting, so a child's x and y are not offsets
        // from its parent.
        go.transform.position = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// Makes a body with a circle of radius 10; tests that need another size change the radius
    /// before or after loading.
    /// </summary>
    private Rigidbody2D Body(string name, float x = 0, float y = 0)
    {
        var go = Obj(name, x, y);
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().radius = 10;
        return rb;
    }

    private ContactJournal Journal(GameObject go)
    {
        var j = go.AddComponent<ContactJournal>();
        j.log = log;
        return j;
    }

    [Fact]
    public void SixtyFramesMakeFiftyFixedStepsAndVelocityIsInWorldUnits()
    {
        var rb = Body("ball");
        var counter = rb.gameObject.AddComponent<FixedCounter>();
        world.Load();
        rb.velocity = new Vector2(100, 0);
        Run(1f);
        // 60 frames of 1/60 s make 1 s, and 1 / 0.02 = 50 steps, so some frames run no fixed step.
        Assert.Equal(50, counter.steps);
        Assert.Equal(GameTime.fixedDeltaTime, counter.stepTime);
        // Read outside the fixed steps, the delta is the frame's own length again.
        Assert.Equal(Frame, world.time.deltaTime);
        Assert.Equal(100f, rb.transform.position.X, 2);
        Assert.Equal(100f, rb.position.X, 2);
        Assert.Equal(new Vector2(100, 0), rb.velocity);
    }

    [Fact]
    public void ScaledTimeDrivesTheSteps()
    {
        var counter = Obj("c").AddComponent<FixedCounter>();
        world.Load();
        // Half speed turns 1 s of frames into 0.5 s of game time, so 25 steps; at scale 0 the
        // count must stay where it was.
        world.time.timeScale = 0.5f;
        Run(1f);
        Assert.Equal(25, counter.steps);
        world.time.timeScale = 0f;
        Run(1f);
        Assert.Equal(25, counter.steps);
    }

    [Fact]
    public void WritingTheTransformMovesTheBodyAndKeepsItsVelocity()
    {
        var rb = Body("ball");
        rb.transform.position = new Vector3(0, 0, 7);
        world.Load();
        rb.velocity = new Vector2(100, 0);
        Run(0.5f);
        rb.transform.position = new Vector3(1000, 500, 7);
        // Read back with no step in between, so a write to the transform has to show in the body
        // at once.
        Assert.Equal(new Vector2(1000, 500), rb.position);
        Run(0.5f);
        // 1000 plus 100 units/s for 0.5 s gives 1050: the jump neither stops the body nor adds
        // speed to it. Z stays at 7 because the simulation only writes the plane.
        Assert.Equal(1050f, rb.transform.position.X, 2);
        Assert.Equal(500f, rb.transform.position.Y, 2);
        Assert.Equal(7f, rb.transform.position.Z);
        Assert.Equal(100f, rb.velocity.X, 3);
    }

    [Fact]
    public void SpinIsWrittenBackAsTurnAboutTheViewAxis()
    {
        var rb = Body("spinner");
        // Damping is removed so that 90 degrees/s for 1 s comes to a plain 90 degrees.
        rb.angularDamping = 0;
        world.Load();
        rb.angularVelocity = 90;
        Run(1f);
        Assert.Equal(90f, rb.rotation, 1);
        Assert.Equal(90f, rb.transform.eulerAngles.Z, 1);
        // Freezing has to stop a spin already under way; otherwise another 0.5 s would bring the
        // angle to 135 degrees.
        rb.freezeRotation = true;
        Run(0.5f);
        Assert.Equal(90f, rb.transform.eulerAngles.Z, 1);
    }

    [Fact]
    public void ABodySwitchedOffFreezesIgnoresCommandsAndRejoinsAtRest()
    {
        var rb = Body("ball");
        world.Load();
        rb.velocity = new Vector2(100, 0);
        Run(0.5f);
        rb.gameObject.SetActive(false);
        float x = rb.transform.position.X;
        // Both commands are given while the body is off, and neither may be saved up: after
        // switching on, velocity reads zero and the position holds for another 0.5 s.
        rb.velocity = new Vector2(500, 0);
        rb.AddForce(new Vector2(1000, 0), ForceMode2D.Impulse);
        Run(0.5f);
        Assert.Equal(x, rb.transform.position.X);
        rb.gameObject.SetActive(true);
        Assert.Equal(Vector2.Zero, rb.velocity);
        Run(0.5f);
        Assert.Equal(x, rb.transform.position.X, 3);
    }

    [Theory]
    [InlineData(ForceMode2D.Impulse, 1f, 100f, 100f)]
    [InlineData(ForceMode2D.Impulse, 2f, 50f, 50f)]
    [InlineData(ForceMode2D.Force, 1f, 0f, 2f)]   // 100 units/s² for one 20 ms step
    [InlineData(ForceMode2D.Force, 2f, 0f, 1f)]
    public void ImpulsesActAtOnceAndForcesAreHeldForTheNextStep(ForceMode2D mode, float mass, float vNow, float vAfterStep)
    {
        var rb = Body("ball");
        rb.mass = mass;
        world.Load();
        rb.AddForce(new Vector2(100, 0), mode);
        // An impulse changes velocity by impulse / mass before any step, so 100 on mass 2 reads 50
        // here. A force still reads 0 and shows up only after the step, as 100 / 2 x 0.02 = 1.
        Assert.Equal(vNow, rb.velocity.X, 3);
        world.Step(GameTime.fixedDeltaTime);
        Assert.Equal(vAfterStep, rb.velocity.X, 3);
        world.Step(GameTime.fixedDeltaTime);
        Assert.Equal(vAfterStep, rb.velocity.X, 3); // a force lasts one step only
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 1f)]
    public void GravityScaleMakesABodyFallWhateverItsMass(float scale, float mass)
    {
        var rb = Body("ball");
        rb.mass = mass;
        rb.gravityScale = scale;
        world.Load();
        Run(1f);
        // Gravity is 981 units/s² times the scale. Mass must cancel out, which is why scale 1 is
        // run with both mass 1 and mass 5.
        Assert.Equal(-981f * scale, rb.velocity.Y, 1);
        // Half g t² (plus the half step the integrator gains).
        Assert.InRange(rb.transform.position.Y, -510f * scale - 0.01f, -490f * scale + 0.01f);
    }

    public static IEnumerable<object[]> Shapes => new[]
    {
        new object[] { "box" }, new object[] { "circle" }, new object[] { "capsule" }, new object[] { "polygon" },
    };

    /// <summary>
    /// Adds the collider at its default size; any name not listed falls through to a polygon.
    /// </summary>
    private static Collider2D AddShape(GameObject go, string shape) => shape switch
    {
        "box" => go.AddComponent<BoxCollider2D>(),
        "circle" => go.AddComponent<CircleCollider2D>(),
        "capsule" => go.AddComponent<CapsuleCollider2D>(),
        _ => go.AddComponent<PolygonCollider2D>(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TriggersReportEnterStayAndExitForColliderMovedByItsTransform(string shape)
    {
        var zone = Obj("zone");
        zone.AddComponent<BoxCollider2D>().isTrigger = true;
        Journal(zone);
        // Neither object has a Rigidbody2D, so the overlap must be found from transform changes
        // alone.
        var mover = Obj("mover", 300, 0);
        AddShape(mover, shape);
        Journal(mover);
        world.Load();
        Run(0.1f);
        Assert.Empty(log);

        mover.transform.position = new Vector3(60, 0, 0);   // edges overlap by at least 15 units whatever the shape
        world.Step(GameTime.fixedDeltaTime);
        // Both sides are told, the zone first, and the step that finds the overlap reports enter
        // without a stay.
        Assert.Equal(new[] { "zone+mover", "mover+zone" }, log);
        log.Clear();
        world.Step(GameTime.fixedDeltaTime);
        Assert.Equal(new[] { "zone~mover", "mover~zone" }, log);
        log.Clear();

        mover.transform.position = new Vector3(200, 0, 0);
        world.Step(GameTime.fixedDeltaTime);
        Assert.Equal(new[] { "zone-mover", "mover-zone" }, log);
        log.Clear();
        Run(0.1f);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("switch off")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void LeavingTheSimulationEndsOverlapsAtOnce(string how)
    {
        var zone = Obj("zone");
        zone.AddComponent<CircleCollider2D>().isTrigger = true;
        Journal(zone);
        // The button is a UI object with no journal, so only the zone's messages reach the log.
        var ui = new GameObject("button", null, ui: true);
        var box = ui.AddComponent<BoxCollider2D>();
        world.Load();
        world.Step(GameTime.fixedDeltaTime);
        Assert.Equal(new[] { "zone+button" }, log);
        log.Clear();

        switch (how)
        {
            case "switch off": ui.SetActive(false); break;
            case "disable": box.enabled = false; break;
            default: EngineObject.Destroy(ui); break;
        }
        // No step has run since the change, so the exit must be sent from within the switch-off,
        // disable or destroy call itself. The run that follows checks that it is not sent a second
        // time.
        Assert.Equal(new[] { "zone-button" }, log);
        log.Clear();
        Run(0.2f);
        Assert.Empty(log);
    }

    [Fact]
    public void CollidersOnChildrenBelongToTheBodyAndItsObjectHearsTheirMessages()
    {
        var rb = Body("cat");
        // The paw has no body of its own and spans y 25 to 35. Its journal sits on the cat, which
        // is where the messages must arrive.
        var paw = Obj("paw", 0, 30, rb.gameObject);
        var pawCollider = paw.AddComponent<BoxCollider2D>();
        pawCollider.size = new Vector2(10, 10);
        pawCollider.isTrigger = true;
        Journal(rb.gameObject);
        var toy = Obj("toy", 0, 190);
        toy.AddComponent<CircleCollider2D>().radius = 5;
        world.Load();
        Assert.Same(rb, pawCollider.attachedRigidbody);

        rb.velocity = new Vector2(0, 200);
        Run(0.5f);
        Assert.Equal(100f, paw.transform.position.Y - 30, 1);   // the child rides along
        Assert.Empty(log);
        Run(0.3f);   // the paw (top at y + 35) reaches the toy (bottom at 185) after 0.75 s
        // At 4 units a step the paw's top is at 183 after step 37 and 187 after step 38, so 38
        // reports enter and steps 39 and 40 report stay. The cat's own circle only gets up to y
        // 170, short of the toy.
        Assert.Equal(new[] { "cat+toy", "cat~toy", "cat~toy" }, log);
        Assert.DoesNotContain(log, e => e.StartsWith("cat hit"));  // a trigger never pushes
        Assert.Equal(200f, rb.velocity.Y, 3);
    }

    [Fact]
    public void SolidContactsStopADynamicBodyAndReportImpactSpeed()
    {
        var wall = Obj("wall", 200, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(20, 400);
        Journal(wall);
        var rb = Body("ball");
        var ball = Journal(rb.gameObject);
        world.Load();
        rb.velocity = new Vector2(300, 0);
        Run(1f);
        Assert.Equal(new[] { "wall hit ball", "ball hit wall" }, log);
        // The wall's near face is at 190, so the ball's centre should rest near 180; the range
        // allows for slight penetration or a small rebound.
        Assert.InRange(rb.transform.position.X, 175f, 181f);        // 200 - 10 (half wall) - 10 (radius)
        var hit = Assert.Single(ball.hits);
        Assert.Equal("wall", hit.other);
        Assert.Same(rb.GetComponent<Collider2D>(), hit.own);
        // The recorded speed is that of the approach, 300, not what is left once the contact has
        // stopped the ball.
        Assert.Equal(300f, hit.relative.Length(), 1);
        // The normal in the ball's record points from the wall back towards the ball, hence -X.
        Assert.Equal(-1f, hit.first.normal.X, 3);
        Assert.InRange(hit.first.point.X, 179f, 191f);

        log.Clear();
        rb.velocity = new Vector2(-300, 0);
        Run(0.2f);
        Assert.Equal(new[] { "wall left ball", "ball left wall" }, log);
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(3000f)]
    [InlineData(8000f)]
    public void FastBodiesDoNotPassThroughThinWalls(float speed)
    {
        // The wall's face is at 398, so a radius 5 ball should stop near 393. At 8000 units/s it
        // would move 160 units a step, far more than the 4 unit wall; at 200 it needs just under 2
        // s to arrive, within the 2.5 s run.
        var wall = Obj("wall", 400, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(4, 400);
        var rb = Body("ball");
        rb.GetComponent<CircleCollider2D>().radius = 5;
        world.Load();
        rb.velocity = new Vector2(speed, 0);
        Run(2.5f);
        Assert.InRange(rb.transform.position.X, 380f, 394f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATinyBodyDoesNotSkipOverAWallItCouldClearInOneStep(bool shrunkAfterLoad)
    {
        // 4.5 units a step: slow for most prey, but more than this pebble's whole width plus the wall's.
        var wall = Obj("wall", 400, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(1, 400);
        var rb = Body("pebble");
        var circle = rb.GetComponent<CircleCollider2D>();
        // The second case loads with radius 30 and shrinks to 1 afterwards, so the protection has
        // to follow the collider's current size and not the one it had at load.
        circle.radius = shrunkAfterLoad ? 30 : 1;
        world.Load();
        if (shrunkAfterLoad) { Run(0.1f); circle.radius = 1; }
        rb.velocity = new Vector2(225, 0);
        Run(2.5f);
        // The wall's face is at 399.5 and the pebble's radius is 1, so it should rest near 398.5;
        // a centre beyond 399.5 would be inside or past the wall.
        Assert.InRange(rb.transform.position.X, 396f, 399.5f);
    }

    [Fact]
    public void AFastSpinningBarMeetsAPostItsCentreNeverNears()
    {
        // The bar's centre stays put; its tip covers 30 units a step, more than post and bar together,
        // and the post stands between two of the bar's stepped places (77 degrees round, 90 out).
        var post = Obj("post", 90 * MathF.Cos(77 * Mathx.Deg2Rad), 90 * MathF.Sin(77 * Mathx.Deg2Rad));
        post.AddComponent<CircleCollider2D>().radius = 3;
        var bar = Obj("bar");
        var rb = bar.AddComponent<Rigidbody2D>();
        bar.AddComponent<BoxCollider2D>().size = new Vector2(200, 10);
        Journal(bar);
        world.Load();
        // 30 units at a radius of 100 is 0.3 rad per step, or 15 rad/s, about 859 degrees/s. The
        // bar turns about 17.2 degrees a step, so steps 4 and 5 would put it near 69 and 86
        // degrees, either side of the post at 77.
        rb.angularVelocity = 30f / 100f / GameTime.fixedDeltaTime * Mathx.Rad2Deg;
        Run(0.15f);
        // Met, not passed through: the bar's turn at the post is where it stops spinning freely.
        Assert.Contains("bar hit post", log);
        // A free spin would stay near 859 degrees/s, so 600 or less shows that the post really
        // slowed the bar, and 0 or more that it was not thrown back.
        Assert.InRange(rb.angularVelocity, 0f, 600f);
    }

    [Fact]
    public void PointQueryPicksTheSmallestColliderAtCurrentTransformsAndSkipsOffObjects()
    {
        var board = Obj("board");
        board.AddComponent<BoxCollider2D>().size = new Vector2(400, 400);
        var mouse = Obj("mouse");
        mouse.AddComponent<CircleCollider2D>().radius = 20;
        var late = Obj("late");
        late.AddComponent<BoxCollider2D>().size = new Vector2(400, 400);
        world.Load();
        world.Step(Frame);

        Assert.Equal("mouse", Physics2D.OverlapPoint(new Vector2(5, 5))?.name);
        Assert.Equal("late", Physics2D.OverlapPoint(new Vector2(100, 100))?.name);   // equal areas: enabled last
        // Results run from smallest area to largest, and the equal boards are ordered with the
        // later enabled one first.
        Assert.Equal(new[] { "mouse", "late", "board" }, Physics2D.OverlapPointAll(new Vector2(5, 5)).Select(c => c.name));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(300, 0)));

        mouse.transform.position = new Vector3(300, 0, 0);            // no step in between
        Assert.Equal("mouse", Physics2D.OverlapPoint(new Vector2(300, 0))?.name);
        mouse.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(300, 0)));
        late.GetComponent<Collider2D>().enabled = false;
        // With the mouse's object off and late's collider disabled, the board is the one left
        // under the point.
        Assert.Equal("board", Physics2D.OverlapPoint(new Vector2(5, 5))?.name);
    }

    [Fact]
    public void ScaleResizesColliders()
    {
        var parent = Obj("parent");
        var ball = Obj("ball", 0, 0, parent);
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.radius = 50;
        world.Load();
        // 70 lies outside the radius of 50 but inside the 100 that a parent scale of 2 gives, so
        // it tells the two sizes apart.
        var justOutside = new Vector2(70, 0);
        Assert.Null(Physics2D.OverlapPoint(justOutside));
        Assert.False(circle.OverlapPoint(justOutside));

        parent.transform.localScale = new Vector3(2, 2, 1);
        Assert.Same(circle, Physics2D.OverlapPoint(justOutside));
        Assert.Equal(new Rect(-100, -100, 200, 200), Round(circle.bounds));
        world.Step(Frame);
        Assert.True(circle.OverlapPoint(new Vector2(0, -95)));

        var box = Obj("box", 1000, 0).AddComponent<BoxCollider2D>();
        box.size = new Vector2(100, 20);
        box.transform.localScale = new Vector3(1, 3, 1);
        // Height is 20 x 3 = 60 about y 0 and width stays 100 about x 1000; the Rect starts at the
        // lower left corner. The box was added after loading and is read without a step.
        Assert.Equal(new Rect(950, -30, 100, 60), Round(box.bounds));
    }

    /// <summary>
    /// Removes small float errors so that bounds can be compared exactly with whole numbers.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height));

    [Fact]
    public void KinematicBodiesFollowMovePositionAndPushDynamicOnes()
    {
        var pusher = Body("pusher");
        pusher.bodyType = RigidbodyType2D.Kinematic;
        pusher.GetComponent<CircleCollider2D>().radius = 20;
        var ball = Body("ball", 100, 0);
        world.Load();
        for (int i = 1; i <= 50; i++)
        {
            // The target moves 4 units before each step and ends at 200. The velocity must still
            // read zero afterwards, so the motion comes from the target and not from a speed left
            // on the body.
            pusher.MovePosition(new Vector2(4 * i, 0));
            world.Step(GameTime.fixedDeltaTime);
        }
        Assert.Equal(200f, pusher.transform.position.X, 2);
        Assert.Equal(Vector2.Zero, pusher.velocity);
        // The radii add up to 30, so the ball should be pushed to about 230 or further; 225 allows
        // some overlap.
        Assert.True(ball.transform.position.X > 225f, $"ball at {ball.transform.position.X}");
    }

    [Fact]
    public void SteadyStateStepsAllocateNothing()
    {
        var wall = Obj("wall", 100, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(20, 400);
        var zone = Obj("zone");
        zone.AddComponent<CircleCollider2D>().isTrigger = true;
        var zoneStays = zone.AddComponent<StayCounter>();
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 4; i++)
        {
            var rb = Body($"ball{i}", 0, i * 30);
            rb.gameObject.AddComponent<CapsuleCollider2D>().size = new Vector2(10, 30);
            balls.Add(rb);
        }
        var ballStays = balls[0].gameObject.AddComponent<StayCounter>();
        var mover = Obj("mover");
        mover.AddComponent<BoxCollider2D>();
        world.Load();
        var physics = world.GetSystem<PhysicsWorld2D>();
        // Steps the physics system directly so that the rest of the world's frame stays out of the
        // measurement. Each pass also moves a transform and makes a point query, so those paths
        // are covered too.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                foreach (var rb in balls) rb.AddForce(new Vector2(500, 0));   // keeps them pressed on the wall
                mover.transform.position = new Vector3(i % 5, 0, 0);
                physics.Step(world);
                Physics2D.OverlapPoint(new Vector2(1, 1));
            }
        }
        world.Step(Frame);
        // A warm-up of the same length lets buffers grow and first-use costs fall before the count
        // is taken.
        Frames(120);
        long before = Allocations.SoFar;
        Frames(120);
        Assert.Equal(0, Allocations.SoFar - before);
        // Guards against an empty result: zero allocations would mean little if no trigger stay or
        // wall contact had been reported.
        Assert.True(zoneStays.triggers > 0 && ballStays.contacts > 0, $"{zoneStays.triggers} {ballStays.contacts}");
    }

    /// <summary>Pushes its body with an impulse and a spin as soon as its object comes on.</summary>
    private sealed class PushOnEnable : Behaviour
    {
        protected override void OnEnable()
        {
            var rb = GetComponent<Rigidbody2D>();
            rb.AddForce(new Vector2(2f, 0f), ForceMode2D.Impulse);
            rb.AddTorque(75f, ForceMode2D.Impulse);
        }
    }

    /// <summary>The collider on the body's own object is there when the object's own behaviours come on (those on children come on after them).</summary>
    [Fact]
    public void ASpinGivenAsTheBodyComesOnTurnsItByItsColliderInertia()
    {
        var go = Obj("soap");
        // The object is off while it is put together, so OnEnable runs only at SetActive(true),
        // once body, mass and collider are in place.
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = 0.002f;
        go.AddComponent<BoxCollider2D>().size = new Vector2(240, 160);
        go.AddComponent<PushOnEnable>();
        world.Load();
        go.SetActive(true);
        // Box of 240 x 160 units and mass 0.002: inertia 0.002 x (240² + 160²) / 12 = 13.87 (units² x mass).
        Assert.Equal(75f / 13.867f * 180f / MathF.PI, rb.angularVelocity, 0);
        Assert.Equal(1000f, rb.velocity.X, 1);
    }
}

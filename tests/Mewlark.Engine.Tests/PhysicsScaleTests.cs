/*
 * Checks that colliders follow a changing object scale without allocating and without drifting
 * from what a newly made collider would be. Tests build objects with Obj or Fish, load the world,
 * change localScale and then let physics take it up, either by a world step or by
 * Physics2D.SyncTransforms. The results are read through point queries, bounds, the list of shapes
 * and the mass data of the underlying body. Contact tests place shapes at worked-out distances, so
 * that a known scale makes them touch or part.
 */
using System.Numerics;
using Mewlark.Engine.Physics;
using Mewlark.TestSupport;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Mewlark.Engine.Tests;

/// <summary>Colliders following their object's scale as it changes frame after frame.</summary>
public sealed class PhysicsScaleTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// At a scale of 170 one art pixel comes out as 0.9 world units.
    /// </summary>
    private const float Local = 0.9f / 170f;   // local units per art pixel of a fish grown to a scale of 170
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    private GameObject Obj(string name, float x = 0, float y = 0, GameObject parent = null)
    {
        var go = new GameObject(name, parent);
        // Set after parenting and in world space, so x and y are world coordinates for a child as
        // well.
        go.transform.position = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>A kinematic body with a slim capsule and a round touch area, both sized for a scale of 170.</summary>
    private (Rigidbody2D body, CapsuleCollider2D capsule, CircleCollider2D circle) Fish(string name, float x = 0, float y = 0)
    {
        var go = Obj(name, x, y);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        var capsule = go.AddComponent<CapsuleCollider2D>();
        // At scale 170 the capsule is 73.8 by 235.8, shifted up by 9, and the circle's radius is
        // 135. The circle therefore reaches well past the capsule's sides, which lets a query tell
        // the two apart.
        capsule.size = new Vector2(82f * Local, 262f * Local);
        capsule.offset = new Vector2(0, 10f * Local);
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = 150f * Local;
        return (rb, capsule, circle);
    }

    private static Vector3 Uniform(float s) => new(s, s, s);

    [Fact]
    public void TweeningTheScaleOfAKinematicBodyAllocatesNothingAfterAWarmUp()
    {
        var (fish, _, circle) = Fish("fish");
        var other = Obj("pebble", 400, 0);
        other.AddComponent<BoxCollider2D>().size = new Vector2(30, 30);
        world.Load();
        var t = fish.transform;
        // Grows in from nothing over 30 frames, swims a little, then takes a punch and springs back.
        void Tween()
        {
            for (int i = 0; i <= 30; i++)
            {
                // Starts at scale 0, so every run also covers pieces disappearing and coming back.
                // The fish moves 31 units a run, 93 in all, and with its reach of 135 stays clear
                // of the pebble, whose near edge is at 385.
                t.localScale = Uniform(170f * i / 30f);
                t.position += new Vector3(1, 0, 0);
                world.Step(Frame);
                Physics2D.OverlapPoint(t.position.XY());
            }
            for (int i = 0; i <= 30; i++)
            {
                t.localScale = Uniform(100f + 70f * i / 30f);
                world.Step(Frame);
                Physics2D.OverlapPoint(t.position.XY());
            }
        }
        // Two runs before measuring, so that storage has grown and the change from the end of one
        // run back to scale 0 has been met as well.
        Tween();
        Tween();
        Assert.Equal(0, Allocations.During(Tween));
        // A point 130 to the side is inside the circle's 135 but far outside the capsule's half
        // width of 36.9, so only the circle can answer.
        Assert.Same(circle, Physics2D.OverlapPoint(t.position.XY() + new Vector2(130, 0)));
    }

    [Fact]
    public void ScalingDynamicBodiesAndTriggersInContactAllocatesNothingAfterAWarmUp()
    {
        var floor = Obj("floor", 0, -60);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(2000, 20);
        var crate = Obj("crate", 0, 0);
        var rb = crate.AddComponent<Rigidbody2D>();
        rb.gravityScale = 10;   // keeps it on the floor while it shrinks: pairs that begin or end are not what is measured
        crate.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        var zone = Obj("zone", 300, 100);
        zone.AddComponent<CircleCollider2D>().isTrigger = true;
        var zoneStays = zone.AddComponent<StayCounter>();
        var crateStays = crate.AddComponent<StayCounter>();
        var cheese = Obj("cheese", 300, 120);
        cheese.AddComponent<CapsuleCollider2D>().size = new Vector2(20, 60);
        world.Load();
        void Wobble()
        {
            for (int i = 0; i < 30; i++)
            {
                // One full sine turn in 30 steps, so the next run continues smoothly from the
                // last. The crate stays between 38 and 42 wide, and the other two between 0.95 and
                // 1.05 of their size.
                float s = 40f + 2f * MathF.Sin(i * MathF.Tau / 30f);
                crate.transform.localScale = Uniform(s);
                zone.transform.localScale = Uniform(s / 40f);
                cheese.transform.localScale = Uniform(s / 40f);
                world.Step(Frame);
            }
        }
        Wobble();
        Wobble();
        Assert.Equal(0, Allocations.During(Wobble));
        // Without contacts that last, the zero above would prove nothing about scaling shapes that
        // touch.
        Assert.True(zoneStays.triggers > 0 && crateStays.contacts > 0, $"{zoneStays.triggers} {crateStays.contacts}");
    }

    /// <summary>A collider refitted frame after frame ends up exactly like one made at its final size and place.</summary>
    [Theory]
    [InlineData("box", RigidbodyType2D.Dynamic)]
    [InlineData("circle", RigidbodyType2D.Dynamic)]
    [InlineData("capsule", RigidbodyType2D.Dynamic)]
    [InlineData("capsule", RigidbodyType2D.Kinematic)]
    [InlineData("horizontal capsule", RigidbodyType2D.Static)]
    public void AResizedColliderMatchesOneMadeAtItsFinalSize(string shape, RigidbodyType2D type)
    {
        (Rigidbody2D body, Collider2D collider, GameObject part) Make(string name, float x)
        {
            var go = Obj(name, x, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.bodyType = type;
            rb.mass = 3;
            var part = Obj(name + " part", x + 15, 5, go);       // off the body's origin, turned and squashed
            part.transform.localRotation = Mathx.RotationZ(30);
            Collider2D c = shape switch
            {
                "box" => part.AddComponent<BoxCollider2D>(),
                "circle" => part.AddComponent<CircleCollider2D>(),
                _ => part.AddComponent<CapsuleCollider2D>(),
            };
            if (c is BoxCollider2D box) { box.size = new Vector2(20, 8); box.offset = new Vector2(3, -2); }
            if (c is CircleCollider2D circle) { circle.radius = 9; circle.offset = new Vector2(3, -2); }
            if (c is CapsuleCollider2D capsule)
            {
                // Size is given as width and height, so the horizontal capsule swaps the two
                // numbers to stay long along its own direction.
                capsule.size = shape == "capsule" ? new Vector2(8, 20) : new Vector2(20, 8);
                capsule.direction = shape == "capsule" ? CapsuleDirection2D.Vertical : CapsuleDirection2D.Horizontal;
                capsule.offset = new Vector2(3, -2);
            }
            return (rb, c, part);
        }
        var final = new Vector3(2.5f, 1.75f, 1);
        var grown = Make("grown", 0);
        var made = Make("made", 500);
        // Set before the world loads, so this collider serves as the reference that was never
        // refitted, while its twin goes through every size below.
        made.part.transform.localScale = final;
        world.Load();
        world.Step(Frame);
        for (int i = 0; i <= 40; i++)
        {
            // From nothing, through the sizes where a capsule has fewer pieces, to the final size.
            float k = i / 40f;
            // Height grows with k² and width with k, so the proportions change on the way and not
            // just the size; at k = 1 both factors are 1 and the scale is exactly final.
            grown.part.transform.localScale = new Vector3(final.X * k, final.Y * k * k, 1);
            // Takes up the new scale without a simulation step, so gravity cannot move the dynamic
            // bodies apart from their twins during the 41 changes.
            Physics2D.SyncTransforms();
            if (i == 0) Assert.Empty(grown.collider.shapes);
        }
        grown.part.transform.localRotation = Mathx.RotationZ(-70);   // and a turn on the way
        Physics2D.SyncTransforms();
        grown.part.transform.localRotation = Mathx.RotationZ(30);
        Physics2D.SyncTransforms();

        var a = grown.collider;
        var b = made.collider;
        Assert.Equal(b.area, a.area, 3);
        var ba = a.bounds;
        var bb = b.bounds;
        Assert.Equal(bb.x - 500, ba.x, 3);
        Assert.Equal(bb.y, ba.y, 3);
        Assert.Equal(bb.width, ba.width, 3);
        Assert.Equal(bb.height, ba.height, 3);
        // Every point in and around it is inside the one exactly when it is inside the other.
        int inside = 0;
        // The grid reaches 4 units beyond the bounds on each side, so it also catches a collider
        // that is too large. Twins stand 500 apart, hence the shift in x.
        for (float x = bb.x - 4; x <= bb.x + bb.width + 4; x += 1.5f)
            for (float y = bb.y - 4; y <= bb.y + bb.height + 4; y += 1.5f)
            {
                bool inMade = b.OverlapPoint(new Vector2(x, y));
                Assert.Equal(inMade, a.OverlapPoint(new Vector2(x - 500, y)));
                if (inMade) inside++;
            }
        // Guards against agreement on empty space alone, which would pass the comparison above.
        Assert.True(inside > 20, $"only {inside} points inside");
        Assert.Equal(made.body.body.Mass, grown.body.body.Mass, 5);
        Assert.Equal(made.body.body.Inertia, grown.body.body.Inertia, 5);
        Assert.Equal(made.body.body.LocalCenter.X, grown.body.body.LocalCenter.X, 5);
        Assert.Equal(made.body.body.LocalCenter.Y, grown.body.body.LocalCenter.Y, 5);
        // The same push moves and spins them alike.
        if (type == RigidbodyType2D.Dynamic)
        {
            // Impulses change the velocity at once, so no step is needed before reading it. The
            // spin depends on the inertia, so a wrong value there would show in the angular
            // velocity.
            grown.body.AddForce(new Vector2(40, 10), ForceMode2D.Impulse);
            made.body.AddForce(new Vector2(40, 10), ForceMode2D.Impulse);
            grown.body.AddTorque(5, ForceMode2D.Impulse);
            made.body.AddTorque(5, ForceMode2D.Impulse);
            Assert.Equal(made.body.velocity.X, grown.body.velocity.X, 4);
            Assert.Equal(made.body.velocity.Y, grown.body.velocity.Y, 4);
            Assert.Equal(made.body.angularVelocity, grown.body.angularVelocity, 3);
        }
    }

    [Fact]
    public void AtZeroScaleAColliderHasNoPiecesAndGrowingBringsThemBack()
    {
        var (fish, capsule, circle) = Fish("fish");
        world.Load();
        var t = fish.transform;
        t.localScale = Vector3.Zero;
        world.Step(GameTime.fixedDeltaTime);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        // With no pieces left there is nothing to enclose, and the bounds are an empty rectangle
        // at the origin rather than at the last size.
        Assert.Equal(new Rect(0, 0, 0, 0), capsule.bounds);

        t.localScale = Uniform(0.2f);    // too thin for round ends: only the straight part is left
        world.Step(GameTime.fixedDeltaTime);
        Assert.Same(capsule, Physics2D.OverlapPoint(Vector2.Zero));

        t.localScale = Uniform(170f);
        world.Step(GameTime.fixedDeltaTime);
        // Both shapes cover this point, the capsule reaching up to 126.9 and the circle to 135;
        // the capsule, added first, is the one expected.
        Assert.Same(capsule, Physics2D.OverlapPoint(new Vector2(0, 100)));
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(120, 0)));

        t.localScale = Vector3.Zero;
        world.Step(GameTime.fixedDeltaTime);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(120, 0)));
    }

    [Fact]
    public void AStubbyCapsuleIsASingleDiscUntilItIsLongerThanItIsWide()
    {
        var go = Obj("bean");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        var capsule = go.AddComponent<CapsuleCollider2D>();
        capsule.size = new Vector2(10, 12);
        world.Load();
        // The straight part is 2 units times the scale. At 0.02 the capsule is 0.2 by 0.24 with
        // only 0.04 of straight part, so one disc stands for it; at 1 the straight part is 2 and
        // three pieces are used; at 0.001 nothing is left. The order goes up and down, so pieces
        // are both added and removed.
        foreach (var (scale, pieces) in new[] { (0f, 0), (0.02f, 1), (1f, 3), (0.02f, 1), (0.001f, 0), (2f, 3) })
        {
            go.transform.localScale = Uniform(scale);
            world.Step(GameTime.fixedDeltaTime);
            Assert.Equal(pieces, capsule.shapes.Count);
            if (pieces == 1) Assert.IsType<CircleShape>(capsule.shapes[0]);
            Assert.Equal(pieces > 0, capsule.OverlapPoint(Vector2.Zero));
        }
        // The last scale was 2, so the 10 by 12 capsule measures 20 by 24 around the origin.
        Assert.Equal(new Rect(-10, -12, 20, 24), capsule.bounds);
    }

    [Fact]
    public void AColliderGrowingIntoOthersTouchesThemAtTheNextStep()
    {
        var log = new List<string>();
        var block = Obj("block", 0, 0);
        var blockBox = block.AddComponent<BoxCollider2D>();
        blockBox.size = new Vector2(10, 10);
        var ball = Obj("ball", 60, 0);
        var rb = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().radius = 10;
        var journal = ball.AddComponent<ContactJournal>();
        journal.log = log;
        var zone = Obj("zone", -60, 0);
        zone.AddComponent<CircleCollider2D>().radius = 10;
        zone.GetComponent<CircleCollider2D>().isTrigger = true;
        var zoneJournal = zone.AddComponent<ContactJournal>();
        zoneJournal.log = log;
        var halo = Obj("halo", 0, -100);
        halo.AddComponent<CircleCollider2D>().radius = 10;
        halo.GetComponent<CircleCollider2D>().isTrigger = true;
        halo.AddComponent<ContactJournal>().log = log;
        world.Load();
        for (int i = 0; i < 5; i++)
        {
            // At the largest scale here, 1.8, the block reaches 9 and the halo's top is at -82,
            // far from any contact. The refits must therefore leave the journal empty.
            block.transform.localScale = Uniform(1 + i * 0.2f);   // refitted, still apart
            halo.transform.localScale = Uniform(1 + i * 0.2f);
            world.Step(GameTime.fixedDeltaTime);
        }
        Assert.Empty(log);

        block.transform.localScale = Uniform(11);   // reaches 55: into the ball (from 50) and the zone
        halo.transform.localScale = Uniform(5);     // reaches up to -50, into the block (down to -55)
        world.Step(GameTime.fixedDeltaTime);
        Assert.Contains("ball hit block", log);
        Assert.Contains("zone+block", log);
        Assert.Contains("halo+block", log);
        // The block has no body and stays put, so the overlap of 5 units (55 against 50) has to be
        // resolved by moving the ball away from its start at 60.
        Assert.True(ball.transform.position.X > 60.5f, $"pushed away: {ball.transform.position.X}");

        log.Clear();
        // Back to a half width of 5, with the halo's top at -90, every pair is apart again. The
        // journal was cleared first, so it holds just what this step reports.
        block.transform.localScale = Uniform(1);
        halo.transform.localScale = Uniform(1);
        rb.velocity = Vector2.Zero;
        world.Step(GameTime.fixedDeltaTime);
        Assert.Contains("ball left block", log);
        Assert.Contains("zone-block", log);
        Assert.Contains("halo-block", log);
    }

    [Fact]
    public void ScalingKeepsABodysMassAndItsColliderSettings()
    {
        var go = Obj("puck");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = 2;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(10, 10);
        box.friction = 0.9f;
        box.bounciness = 0.3f;
        world.Load();
        world.Step(GameTime.fixedDeltaTime);
        for (int i = 1; i <= 10; i++)
        {
            go.transform.localScale = Uniform(1 + i);
            world.Step(GameTime.fixedDeltaTime);
            // The area grows from 400 to 12100 over the loop, so a mass worked out from size would
            // change; the one set on the body has to survive each refit.
            Assert.Equal(2f, rb.body.Mass, 4);
        }
        go.transform.localScale = Vector3.Zero;     // the piece leaves the body...
        world.Step(GameTime.fixedDeltaTime);
        Assert.Null(Physics2D.OverlapPoint(go.transform.position.XY()));
        go.transform.localScale = Uniform(4);        // ...and comes back
        world.Step(GameTime.fixedDeltaTime);
        // At scale 4 the box reaches 20 each way, so a point 15 out on both axes is inside it,
        // while the unscaled box would reach only 5.
        Assert.Same(box, Physics2D.OverlapPoint(go.transform.position.XY() + new Vector2(15, 15)));
        Assert.Equal(2f, rb.body.Mass, 4);
        rb.AddForce(new Vector2(200, 0), ForceMode2D.Impulse);
        // An impulse of 200 on a mass of 2 gives a speed of 100, so the mass used by the
        // simulation is right as well as the one reported.
        Assert.Equal(100f, rb.velocity.X, 3);
    }
}

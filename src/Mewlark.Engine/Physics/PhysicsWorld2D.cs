/*
 * Turns uneven frame times into fixed steps and takes the bodies through each one in a set order.
 * Step banks the frame's time and calls FixedStep for each whole step it holds. BeginMoves turns
 * pending move requests into velocities and EndMoves puts the earlier velocities back, so the two
 * must stay on either side of the solver call; they share the request flags and saved velocities
 * kept on each Rigidbody2D. Contact and trigger reporting comes last, once transforms hold the
 * solved poses.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Mewlark.Engine.Physics;

/// <summary>
/// The 2D simulation of one world. In the physics phase of each frame it runs as many 20 ms fixed steps
/// as the scaled game time allows; each step applies gravity, runs the behaviours' fixed updates, moves
/// bodies and colliders to transforms written since the last step, solves, writes transforms back and
/// then reports trigger overlaps and solid contacts. The solver works in metres (see <see cref="Physics2D.UnitsPerMetre"/>).
/// </summary>
internal sealed partial class PhysicsWorld2D : IFrameSystem, IDisposable
{
    public FramePhase Phase => FramePhase.Physics;

    /// <summary>
    /// Caps the catch-up at 20 steps of 20 ms, or 0.4 s of game time per frame.
    /// </summary>
    private const int MaxStepsPerFrame = 20;
    /// <summary>
    /// Lets a step run when rounding leaves the sum a hair short of 20 ms; the accumulator may then
    /// dip just below zero.
    /// </summary>
    private const double StepTolerance = 1e-6;

    private readonly World world;
    /// <summary>
    /// The solver's own gravity stays zero because ApplyGravity applies it per body, scaled by
    /// gravityScale.
    /// </summary>
    internal readonly AWorld aether = new(AVec.Zero);
    internal Vector2 gravity = Physics2D.DefaultGravity;

    internal readonly List<Rigidbody2D> bodies = new();
    internal readonly List<Collider2D> colliders = new();

    private double accumulator;
    private int seenHierarchyVersion = int.MinValue;
    private bool attachDirty = true;
    private int nextColliderId;
    private long enableCounter;
    private int stamp;

    internal PhysicsWorld2D(World world)
    {
        this.world = world;
        aether.ContactManager.BeginContact = OnBeginContact;
        MakeRecordsAhead();
    }

    public void OnComponentAdded(Component c)
    {
        if (c is Rigidbody2D) attachDirty = true;
    }

    // ---- frame ----

    public void Step(World w)
    {
        // The remainder carries over: a 50 ms frame from zero runs two steps and leaves 10 ms.
        accumulator += w.time.deltaTime;
        int n = 0;
        while (accumulator + StepTolerance >= GameTime.fixedDeltaTime && n < MaxStepsPerFrame)
        {
            accumulator -= GameTime.fixedDeltaTime;
            n++;
            FixedStep(GameTime.fixedDeltaTime);
        }
        // Drops a backlog longer than one step once the cap is hit: a 1 s frame simulates 0.4 s
        // and discards 0.6 s.
        if (n == MaxStepsPerFrame && accumulator > GameTime.fixedDeltaTime) accumulator = 0;
    }

    private void FixedStep(float dt)
    {
        SyncTransforms();
        ApplyGravity();
        // Fixed updates see the step's length as their frame time.
        var time = world.time;
        float frameDelta = time.deltaTime;
        time.deltaTime = dt;
        try { world.RunFixedUpdates(); }
        finally { time.deltaTime = frameDelta; }
        // Fixed updates may have written transforms, so sync again before solving.
        SyncTransforms();
        BeginMoves(dt);
        aether.Step(dt);
        EndMoves();
        // Runs after EndMoves so that transforms receive the exact targets of kinematic moves.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].bodyType != RigidbodyType2D.Static) WriteBack(bodies[i], false);
        stamp++;
        FindTriggers();
        FindCollisions();
        EndStalePairs();
        Dispatch();
    }

    private void ApplyGravity()
    {
        var g = Physics2D.ToMetres(gravity);
        if (g.X == 0 && g.Y == 0) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            // Sleeping bodies are skipped because applying a force would wake them.
            if (rb.gravityScale == 0 || b.BodyType != BodyType.Dynamic || !b.Awake) continue;
            // Multiplying by mass makes the acceleration independent of it: scale 2 and mass 3
            // give a force of 6g, hence 2g.
            float k = rb.gravityScale * b.Mass;
            b.ApplyForce(new AVec(g.X * k, g.Y * k));
        }
    }

    private void BeginMoves(float dt)
    {
        bool sweep = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            rb.moving = false;
            if (rb.hasMovePosition || rb.hasMoveRotation)
            {
                // Whichever half was not requested keeps its current value.
                var target = rb.hasMovePosition ? Physics2D.ToMetres(rb.movePositionTarget) : b.Position;
                float angle = rb.hasMoveRotation ? rb.moveRotationTarget * Mathx.Deg2Rad : b.Rotation;
                if (b.BodyType == BodyType.Static || (rb.hasMoveRotation && rb.freezeRotation))
                {
                    // No velocity can carry these: place them directly.
                    b.SetTransform(target, angle);
                    rb.hasMovePosition = rb.hasMovePosition && b.BodyType != BodyType.Static;
                    rb.hasMoveRotation = false;
                    // FixedStep's write-back loop skips static bodies, so their transform is
                    // updated here.
                    if (b.BodyType == BodyType.Static) WriteBack(rb, true);
                }
                if (rb.hasMovePosition || rb.hasMoveRotation)
                {
                    rb.moving = true;
                    rb.savedLinearVelocity = b.LinearVelocity;
                    rb.savedAngularVelocity = b.AngularVelocity;
                    var p = b.Position;
                    // The speed that covers the distance in one step: 0.5 m in 0.02 s needs 25
                    // m/s.
                    if (rb.hasMovePosition) b.LinearVelocity = new AVec((target.X - p.X) / dt, (target.Y - p.Y) / dt);
                    if (rb.hasMoveRotation) b.AngularVelocity = (angle - b.Rotation) / dt;
                    b.Awake = true;
                }
            }
            // Taken before the solver changes the velocity, and includes any move velocity set
            // above.
            rb.preStepVelocity = Physics2D.ToUnits(b.LinearVelocity);
            // Must follow the move velocities, so that a long MovePosition also turns the sweep
            // on. One body over its limit is enough, since the setting is global.
            if (!sweep && b.Awake && b.BodyType != BodyType.Static) sweep = SweepReach.Exceeded(b, rb.sweepMinExtent, rb.sweepMaxExtent, dt);
        }
        // The sweep against tunnelling runs only in steps where some body moves further than it safely can.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = sweep;
    }

    private void EndMoves()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.moving) continue;
            var b = rb.body;
            if (rb.hasMovePosition)
            {
                // Kinematic bodies land exactly on the target, free of rounding error; dynamic
                // ones stay where the solver left them, as contacts may have held them back.
                if (b.BodyType == BodyType.Kinematic) b.SetTransform(Physics2D.ToMetres(rb.movePositionTarget), b.Rotation);
                // The move velocity lasts for this step only, so the body does not coast on
                // afterwards.
                b.LinearVelocity = rb.savedLinearVelocity;
            }
            if (rb.hasMoveRotation)
            {
                if (b.BodyType == BodyType.Kinematic) b.SetTransform(b.Position, rb.moveRotationTarget * Mathx.Deg2Rad);
                b.AngularVelocity = rb.savedAngularVelocity;
            }
            rb.moving = rb.hasMovePosition = rb.hasMoveRotation = false;
        }
    }

    public void Dispose()
    {
        queue.Clear();
        triggers.Clear();
        collisions.Clear();
        RecycleRetiredRecords();
        freeTriggerPairs.Clear();
        freeCollisionPairs.Clear();
        freeExitRecords.Clear();
        bodies.Clear();
        colliders.Clear();
        aether.Clear();
    }
}

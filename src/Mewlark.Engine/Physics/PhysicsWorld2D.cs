using System.Numerics;
using Mewlark.Engine.Rendering;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Mewlark.Engine.Physics;

/// <summary>
/// The 2D simulation of one world. In the physics phase of each frame it runs as many 20 ms fixed steps
/// as the scaled game time allows; each step applies gravity, runs the behaviours' fixed updates, moves
/// bodies and colliders to transforms written since the last step, solves, writes transforms back and
/// then reports trigger overlaps and solid contacts. The solver works in metres (see <see cref="Physics2D.UnitsPerMetre"/>).
/// </summary>
internal sealed class PhysicsWorld2D : IFrameSystem, IDisposable
{
    public FramePhase Phase => FramePhase.Physics;

    private const int MaxStepsPerFrame = 20;
    /// <summary>Sweeps against tunnelling run only in steps where some body moves further than this (world units); slower steps skip that cost.</summary>
    private const float SweepDistance = 5f;
    private const double StepTolerance = 1e-6;

    private readonly World world;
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

    private readonly Dictionary<long, TriggerPair> triggers = new();
    private readonly Dictionary<long, CollisionPair> collisions = new();
    private readonly List<long> staleKeys = new();
    private readonly List<Message> queue = new();
    private readonly Dictionary<long, Impact> impacts = new();
    private bool dispatching;

    private sealed class TriggerPair
    {
        public Collider2D a, b;
        public int stamp;
    }

    private sealed class CollisionPair
    {
        public Collider2D a, b;
        public int stamp;
        public readonly Collision2D forA = new(), forB = new();
    }

    /// <summary>Velocities of the two sides (lower collider id first) at the moment a contact began inside a step.</summary>
    private struct Impact
    {
        public AVec low, high;
    }

    private enum Kind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private struct Message
    {
        public Kind kind;
        public GameObject target, bodyTarget;
        public Collider2D other;
        public Collision2D collision;
    }

    internal PhysicsWorld2D(World world)
    {
        this.world = world;
        aether.ContactManager.BeginContact = OnBeginContact;
    }

    /// <summary>
    /// Notes how fast the two sides approached when they first touch. A fast body can be stopped within
    /// the very step it arrives, so its speed before the step may be the only trace of the impact.
    /// </summary>
    private bool OnBeginContact(Contact ct)
    {
        if (ct.FixtureA?.Tag is Collider2D ca && ct.FixtureB?.Tag is Collider2D cb)
        {
            long key = Key(ca, cb);
            if (!impacts.ContainsKey(key))
            {
                var va = ct.FixtureA.Body.LinearVelocity;
                var vb = ct.FixtureB.Body.LinearVelocity;
                impacts[key] = ca.id < cb.id ? new Impact { low = va, high = vb } : new Impact { low = vb, high = va };
            }
        }
        return true;
    }

    public void OnComponentAdded(Component c)
    {
        if (c is Rigidbody2D) attachDirty = true;
    }

    // ---- frame ----

    public void Step(World w)
    {
        accumulator += w.time.deltaTime;
        int n = 0;
        while (accumulator + StepTolerance >= GameTime.FixedDeltaTime && n < MaxStepsPerFrame)
        {
            accumulator -= GameTime.FixedDeltaTime;
            n++;
            FixedStep(GameTime.FixedDeltaTime);
        }
        if (n == MaxStepsPerFrame && accumulator > GameTime.FixedDeltaTime) accumulator = 0;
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
        SyncTransforms();
        BeginMoves(dt);
        aether.Step(dt);
        EndMoves();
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
            if (rb.gravityScale == 0 || b.BodyType != BodyType.Dynamic || !b.Awake) continue;
            float k = rb.gravityScale * b.Mass;
            b.ApplyForce(new AVec(g.X * k, g.Y * k));
        }
    }

    private void BeginMoves(float dt)
    {
        float fastest = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            rb.moving = false;
            if (rb.hasMovePosition || rb.hasMoveRotation)
            {
                var target = rb.hasMovePosition ? Physics2D.ToMetres(rb.movePositionTarget) : b.Position;
                float angle = rb.hasMoveRotation ? rb.moveRotationTarget * Mathx.Deg2Rad : b.Rotation;
                if (b.BodyType == BodyType.Static || (rb.hasMoveRotation && rb.freezeRotation))
                {
                    // No velocity can carry these: place them directly.
                    b.SetTransform(target, angle);
                    rb.hasMovePosition = rb.hasMovePosition && b.BodyType != BodyType.Static;
                    rb.hasMoveRotation = false;
                    if (b.BodyType == BodyType.Static) WriteBack(rb, true);
                }
                if (rb.hasMovePosition || rb.hasMoveRotation)
                {
                    rb.moving = true;
                    rb.savedLinearVelocity = b.LinearVelocity;
                    rb.savedAngularVelocity = b.AngularVelocity;
                    var p = b.Position;
                    if (rb.hasMovePosition) b.LinearVelocity = new AVec((target.X - p.X) / dt, (target.Y - p.Y) / dt);
                    if (rb.hasMoveRotation) b.AngularVelocity = (angle - b.Rotation) / dt;
                    b.Awake = true;
                }
            }
            rb.preStepVelocity = Physics2D.ToUnits(b.LinearVelocity);
            if (b.Awake && b.BodyType != BodyType.Static) fastest = MathF.Max(fastest, rb.preStepVelocity.LengthSquared());
        }
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = fastest * dt * dt > SweepDistance * SweepDistance;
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
                if (b.BodyType == BodyType.Kinematic) b.SetTransform(Physics2D.ToMetres(rb.movePositionTarget), b.Rotation);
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

    // ---- transforms ----

    /// <summary>Brings bodies and colliders up to date with the hierarchy and with transforms written since the last look.</summary>
    internal void SyncTransforms()
    {
        EnsureAttachments();
        for (int i = 0; i < bodies.Count; i++) PushBodyPose(bodies[i]);
        for (int i = 0; i < colliders.Count; i++) SyncCollider(colliders[i]);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].massDirty) ApplyMass(bodies[i]);
    }

    internal void EnsureAttachments()
    {
        if (attachDirty || world.hierarchyVersion != seenHierarchyVersion) ResolveAttachments();
    }

    private static float ZAngle(Transform t) => Mathx.ToEulerDegrees(t.rotation).Z * Mathx.Deg2Rad;

    private static float WrapPi(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>Moves the body to its transform if the transform was written since the body last wrote it; velocity is kept.</summary>
    internal void PushBodyPose(Rigidbody2D rb)
    {
        var t = rb.transform;
        if (!rb.registered || t.version == rb.seenVersion) return;
        rb.seenVersion = t.version;
        var b = rb.body;
        var p = t.position;
        var target = new AVec(p.X / Physics2D.UnitsPerMetre, p.Y / Physics2D.UnitsPerMetre);
        float angle = ZAngle(t);
        float current = b.Rotation;
        if (MathF.Abs(WrapPi(angle - current)) < 1e-5f) angle = current;
        var bp = b.Position;
        if (bp.X != target.X || bp.Y != target.Y || angle != current) b.SetTransform(target, angle);
        rb.lastPosition = b.Position;
        rb.lastAngle = b.Rotation;
    }

    /// <summary>Copies the body's pose to its transform (keeping the transform's depth and its tilt about x and y).</summary>
    internal void WriteBack(Rigidbody2D rb, bool always)
    {
        var b = rb.body;
        var p = b.Position;
        float a = b.Rotation;
        bool moved = always || p.X != rb.lastPosition.X || p.Y != rb.lastPosition.Y;
        bool turned = always || a != rb.lastAngle;
        var t = rb.transform;
        if (moved)
        {
            float z = t.position.Z;
            t.position = new Vector3(p.X * Physics2D.UnitsPerMetre, p.Y * Physics2D.UnitsPerMetre, z);
        }
        if (turned)
        {
            var e = Mathx.ToEulerDegrees(t.rotation);
            float deg = a * Mathx.Rad2Deg;
            t.rotation = e.X == 0 && e.Y == 0 ? Mathx.RotationZ(deg) : Mathx.FromEulerDegrees(new Vector3(e.X, e.Y, deg));
        }
        rb.lastPosition = p;
        rb.lastAngle = a;
        rb.seenVersion = t.version;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            c.seenVersion = c.transform.version;
        }
    }

    /// <summary>Places a collider: a proxy follows its transform; a collider's pieces are refitted when its place on the body or its scale changed.</summary>
    private void SyncCollider(Collider2D c)
    {
        var t = c.transform;
        if (t.version == c.seenVersion && !c.geometryDirty && c.host != null) return;
        c.seenVersion = t.version;
        if (c.host == null) AttachCollider(c, FindLiveBody(c));

        Transform hostT = c.attached != null ? c.attached.transform : t;
        var hp = hostT.position;
        float ha = ZAngle(hostT);
        if (c.proxy != null)
        {
            var target = new AVec(hp.X / Physics2D.UnitsPerMetre, hp.Y / Physics2D.UnitsPerMetre);
            var cur = c.proxy.Position;
            if (cur.X != target.X || cur.Y != target.Y || c.proxy.Rotation != ha) c.proxy.SetTransform(target, ha);
        }

        var m = t.localToWorldMatrix;
        float hc = MathF.Cos(ha), hs = MathF.Sin(ha);
        // Express the collider's axes and origin in the host's frame (turn back by the host's angle).
        var ax = new Vector2(m.M11 * hc + m.M12 * hs, -m.M11 * hs + m.M12 * hc);
        var ay = new Vector2(m.M21 * hc + m.M22 * hs, -m.M21 * hs + m.M22 * hc);
        float dx = m.M41 - hp.X, dy = m.M42 - hp.Y;
        var shift = new Vector2(dx * hc + dy * hs, -dx * hs + dy * hc);
        float sx = ax.Length(), sy = ay.Length();
        float turn = sx > 1e-9f ? MathF.Atan2(ax.Y, ax.X) : (sy > 1e-9f ? MathF.Atan2(ay.Y, ay.X) - MathF.PI / 2 : 0f);
        if (ax.X * ay.Y - ax.Y * ay.X < 0) sy = -sy;
        var frame = new PoseFrame { cos = MathF.Cos(turn), sin = MathF.Sin(turn), sx = sx, sy = sy, shift = shift };
        if (!c.geometryDirty && c.frameValid && frame.Near(c.frame)) return;
        c.frame = frame;
        c.frameValid = true;
        if (c.HasSimplePieces) Reshape(c);
        else Rebuild(c);
    }

    /// <summary>
    /// Fits a box, disc or capsule to its current placement. While it keeps the same kinds of pieces (a change
    /// of size or place) they are rewritten in place and keep their fixtures and contacts; otherwise its
    /// fixtures come off and the pieces it now needs, taken from its pool, go on. Either way nothing is
    /// allocated once the pool holds a piece of each kind in use.
    /// </summary>
    private static void Reshape(Collider2D c)
    {
        var plans = c.plans;
        c.area = c.DescribePieces(c.frame, plans);
        bool solid = !c.isTrigger;
        bool sameLayout = c.pieces.Count == plans.Count && c.fixtures.Count == (solid ? plans.Count : 0);
        for (int i = 0; sameLayout && i < plans.Count; i++) sameLayout = c.pieces[i].round == plans[i].round;

        if (sameLayout)
        {
            for (int i = 0; i < plans.Count; i++)
            {
                var piece = c.pieces[i];
                piece.Set(plans[i]);
                c.outlines[i] = piece.outline;
            }
            if (solid && plans.Count > 0)
            {
                // Refit the broad phase to the new sizes and look for the pairs they make, as new fixtures would.
                var host = c.host;
                var p = host.Position;
                host.SetTransform(ref p, host.Rotation);
            }
        }
        else
        {
            RemoveFixtures(c);
            c.pieces.Clear();
            c.shapes.Clear();
            c.outlines.Clear();
            int discs = 0, boxes = 0;
            for (int i = 0; i < plans.Count; i++)
            {
                ref var plan = ref plans[i];
                var pool = plan.round ? c.discPool : c.boxPool;
                int k = plan.round ? discs++ : boxes++;
                ColliderPiece piece;
                if (k < pool.Count)
                {
                    piece = pool[k];
                    piece.Set(plan);
                }
                else
                {
                    piece = new ColliderPiece(plan);
                    pool.Add(piece);
                }
                c.pieces.Add(piece);
                c.shapes.Add(piece.shape);
                c.outlines.Add(piece.outline);
                if (solid)
                {
                    c.ApplyFixtureSettings(piece.fixture);
                    c.host.Add(piece.fixture);
                    c.fixtures.Add(piece.fixture);
                }
            }
        }
        if (c.attached != null) c.attached.massDirty = true;
        c.geometryDirty = false;
    }

    /// <summary>Makes a polygon's pieces anew.</summary>
    private void Rebuild(Collider2D c)
    {
        RemoveFixtures(c);
        c.shapes.Clear();
        c.area = c.BuildShapes(c.frame, c.shapes);
        if (!c.isTrigger)
        {
            for (int i = 0; i < c.shapes.Count; i++)
            {
                var f = c.host.CreateFixture(c.shapes[i]);
                c.ApplyFixtureSettings(f);
                c.fixtures.Add(f);
            }
        }
        // Fixtures hold their own copies with the solver's skin; queries use the exact outline.
        c.outlines.Clear();
        for (int i = 0; i < c.shapes.Count; i++)
        {
            if (c.shapes[i] is PolygonShape poly) poly.Radius = 0f;
            c.outlines.Add(new DistanceProxy(c.shapes[i], 0));
        }
        if (c.attached != null) c.attached.massDirty = true;
        c.geometryDirty = false;
    }

    private static void RemoveFixtures(Collider2D c)
    {
        for (int i = 0; i < c.fixtures.Count; i++)
        {
            var f = c.fixtures[i];
            f.Body?.Remove(f);
        }
        if (c.fixtures.Count > 0 && c.attached != null) c.attached.massDirty = true;
        c.fixtures.Clear();
    }

    /// <summary>Gives a dynamic body the mass asked for, spread over its solid pieces by area so that turning inertia follows.</summary>
    internal void ApplyMass(Rigidbody2D rb)
    {
        rb.massDirty = false;
        var b = rb.body;
        if (b == null) return;
        if (b.BodyType != BodyType.Dynamic)
        {
            // Pieces resized in place leave the sums of a body that sets no mass of its own stale; refresh them.
            b.ResetMassData();
            return;
        }
        float area = 0;
        foreach (var f in b.FixtureList) area += f.Shape.MassData.Area;
        if (area > 1e-12f)
        {
            float density = rb.mass / area;
            foreach (var f in b.FixtureList)
                if (f.Shape.Density != density) f.Shape.Density = density;
            b.ResetMassData();
        }
        else
        {
            b.ResetMassData();
            b.Mass = rb.mass;
        }
    }

    // ---- bodies ----

    internal void ActivateBody(Rigidbody2D rb)
    {
        if (rb.registered) return;
        var t = rb.transform;
        var p = t.position;
        var at = new AVec(p.X / Physics2D.UnitsPerMetre, p.Y / Physics2D.UnitsPerMetre);
        float angle = ZAngle(t);
        if (rb.body == null)
        {
            rb.body = aether.CreateBody(at, angle, Rigidbody2D.ToAether(rb.bodyType));
            rb.body.Tag = rb;
            rb.ApplySettings();
        }
        else
        {
            rb.body.Enabled = true;
            rb.body.SetTransform(at, angle);
        }
        rb.registered = true;
        rb.seenVersion = t.version;
        rb.lastPosition = rb.body.Position;
        rb.lastAngle = rb.body.Rotation;
        bodies.Add(rb);
        attachDirty = true;
        ApplyMass(rb);
    }

    /// <summary>Takes the body out of the simulation, at rest and with nothing pending.</summary>
    internal void DeactivateBody(Rigidbody2D rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        bodies.Remove(rb);
        rb.body.ResetDynamics();
        rb.body.Enabled = false;
        rb.hasMovePosition = rb.hasMoveRotation = rb.moving = false;
        attachDirty = true;
    }

    internal void DestroyBody(Rigidbody2D rb)
    {
        DeactivateBody(rb);
        for (int i = rb.colliders.Count - 1; i >= 0; i--) DetachCollider(rb.colliders[i]);
        if (rb.body != null)
        {
            aether.Remove(rb.body);
            rb.body = null;
        }
    }

    // ---- colliders ----

    /// <summary>The nearest body on the collider's object or an ancestor, whether or not it has joined the simulation yet.</summary>
    internal static Rigidbody2D FindBody(Collider2D c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null) return rb;
        }
        return null;
    }

    private Rigidbody2D FindLiveBody(Collider2D c)
    {
        var rb = FindBody(c);
        if (rb == null || rb.registered) return rb;
        if (!rb.Live) return null;
        ActivateBody(rb);
        return rb;
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        if (c.id == 0) c.id = ++nextColliderId;
        c.enableSeq = ++enableCounter;
        colliders.Add(c);
        c.geometryDirty = true;
        c.seenVersion = -1;
        AttachCollider(c, FindLiveBody(c));
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.registered) return;
        EndPairsOf(c);
        c.registered = false;
        colliders.Remove(c);
        DetachCollider(c);
        Dispatch();
    }

    private void AttachCollider(Collider2D c, Rigidbody2D rb)
    {
        c.attached = rb;
        if (rb != null)
        {
            rb.colliders.Add(c);
            c.host = rb.body;
        }
        else
        {
            var t = c.transform;
            var p = t.position;
            c.proxy = aether.CreateBody(new AVec(p.X / Physics2D.UnitsPerMetre, p.Y / Physics2D.UnitsPerMetre), ZAngle(t), BodyType.Static);
            c.proxy.Tag = c;
            c.host = c.proxy;
        }
        c.geometryDirty = true;
    }

    private void DetachCollider(Collider2D c)
    {
        RemoveFixtures(c);
        c.pieces.Clear();
        c.shapes.Clear();
        c.outlines.Clear();
        if (c.attached != null)
        {
            c.attached.colliders.Remove(c);
            c.attached.massDirty = true;
            c.attached = null;
        }
        if (c.proxy != null)
        {
            aether.Remove(c.proxy);
            c.proxy = null;
        }
        c.host = null;
        c.geometryDirty = true;
    }

    /// <summary>After a change in the hierarchy or a body joining or leaving, moves each collider to the body it now belongs to.</summary>
    private void ResolveAttachments()
    {
        seenHierarchyVersion = world.hierarchyVersion;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var rb = FindLiveBody(c);
            if (rb == c.attached && c.host != null) continue;
            DetachCollider(c);
            AttachCollider(c, rb);
        }
        attachDirty = false;
    }

    // ---- contacts and overlaps ----

    private static long Key(Collider2D a, Collider2D b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private static bool SameOwner(Collider2D a, Collider2D b) =>
        a.attached != null ? a.attached == b.attached : b.attached == null && a.gameObject == b.gameObject;

    private void FindTriggers()
    {
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
            if (colliders[i].shapes.Count > 0) colliders[i].UpdateBounds();
        for (int i = 0; i < n; i++)
        {
            var a = colliders[i];
            if (a.shapes.Count == 0) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = colliders[j];
                if (b.shapes.Count == 0 || (!a.isTrigger && !b.isTrigger) || SameOwner(a, b)) continue;
                if (!AABB.TestOverlap(ref a.aabb, ref b.aabb) || !ShapesOverlap(a, b)) continue;
                MarkTrigger(a, b);
            }
        }
    }

    /// <summary>Exact test of two colliders' pieces (a distance query on outlines prepared when the pieces were built).</summary>
    private static bool ShapesOverlap(Collider2D a, Collider2D b)
    {
        var input = new DistanceInput { UseRadii = true };
        a.HostTransform(out input.TransformA);
        b.HostTransform(out input.TransformB);
        for (int i = 0; i < a.outlines.Count; i++)
        {
            input.ProxyA = a.outlines[i];
            for (int j = 0; j < b.outlines.Count; j++)
            {
                input.ProxyB = b.outlines[j];
                Distance.ComputeDistance(out var output, out _, input);
                if (output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon) return true;
            }
        }
        return false;
    }

    private void MarkTrigger(Collider2D a, Collider2D b)
    {
        long key = Key(a, b);
        if (triggers.TryGetValue(key, out var p))
        {
            p.stamp = stamp;
            QueueTrigger(Kind.TriggerStay, p.a, p.b);
            return;
        }
        p = a.id < b.id ? new TriggerPair { a = a, b = b, stamp = stamp } : new TriggerPair { a = b, b = a, stamp = stamp };
        triggers.Add(key, p);
        QueueTrigger(Kind.TriggerEnter, p.a, p.b);
    }

    private void FindCollisions()
    {
        var head = aether.ContactList;
        for (var ct = head.Next; ct != null && ct != head; ct = ct.Next)
        {
            if (!ct.IsTouching || !ct.Enabled) continue;
            if (ct.FixtureA?.Tag is not Collider2D ca || ct.FixtureB?.Tag is not Collider2D cb) continue;
            if (!ca.registered || !cb.registered) continue;
            MarkCollision(ca, cb, ct);
        }
        impacts.Clear();
    }

    private void MarkCollision(Collider2D ca, Collider2D cb, Contact ct)
    {
        long key = Key(ca, cb);
        bool isNew = !collisions.TryGetValue(key, out var p);
        if (isNew)
        {
            p = ca.id < cb.id ? new CollisionPair { a = ca, b = cb } : new CollisionPair { a = cb, b = ca };
            collisions.Add(key, p);
        }
        else if (p.stamp == stamp) return; // another piece of a collider already reported this step
        p.stamp = stamp;

        ct.GetWorldManifold(out var n, out var points);
        int count = Math.Clamp(ct.Manifold.PointCount, 0, 2);
        var normalAB = ca == p.a ? new Vector2(n.X, n.Y) : new Vector2(-n.X, -n.Y);
        Vector2 va, vb;
        if (isNew && impacts.TryGetValue(key, out var hit))
        {
            va = Physics2D.ToUnits(hit.low);
            vb = Physics2D.ToUnits(hit.high);
        }
        else
        {
            va = p.a.attached?.preStepVelocity ?? Vector2.Zero;
            vb = p.b.attached?.preStepVelocity ?? Vector2.Zero;
        }
        FillSide(p.forA, p.a, p.b, -normalAB, vb - va, points, count);
        FillSide(p.forB, p.b, p.a, normalAB, va - vb, points, count);
        var kind = isNew ? Kind.CollisionEnter : Kind.CollisionStay;
        Queue(kind, p.a, p.b, p.forA);
        Queue(kind, p.b, p.a, p.forB);
    }

    private static void FillSide(Collision2D col, Collider2D self, Collider2D other, Vector2 normal, Vector2 relative,
        in nkast.Aether.Physics2D.Common.FixedArray2<AVec> points, int count)
    {
        col.collider = other;
        col.otherCollider = self;
        col.rigidbody = other.attached;
        col.otherRigidbody = self.attached;
        col.relativeVelocity = relative;
        var arr = col.SetContactCount(count);
        for (int i = 0; i < arr.Length; i++)
        {
            arr[i] = new ContactPoint2D
            {
                point = Physics2D.ToUnits(points[i]),
                normal = normal,
                relativeVelocity = relative,
                collider = other,
                otherCollider = self,
                rigidbody = other.attached,
                otherRigidbody = self.attached,
            };
        }
    }

    private void EndStalePairs()
    {
        staleKeys.Clear();
        foreach (var kv in triggers) if (kv.Value.stamp != stamp) staleKeys.Add(kv.Key);
        for (int i = 0; i < staleKeys.Count; i++) EndTrigger(staleKeys[i]);
        staleKeys.Clear();
        foreach (var kv in collisions) if (kv.Value.stamp != stamp) staleKeys.Add(kv.Key);
        for (int i = 0; i < staleKeys.Count; i++) EndCollision(staleKeys[i]);
        staleKeys.Clear();
    }

    /// <summary>Ends every overlap and contact of a collider that leaves the simulation, reporting the exits.</summary>
    private void EndPairsOf(Collider2D c)
    {
        staleKeys.Clear();
        foreach (var kv in triggers) if (kv.Value.a == c || kv.Value.b == c) staleKeys.Add(kv.Key);
        for (int i = 0; i < staleKeys.Count; i++) EndTrigger(staleKeys[i]);
        staleKeys.Clear();
        foreach (var kv in collisions) if (kv.Value.a == c || kv.Value.b == c) staleKeys.Add(kv.Key);
        for (int i = 0; i < staleKeys.Count; i++) EndCollision(staleKeys[i]);
        staleKeys.Clear();
    }

    private void EndTrigger(long key)
    {
        if (!triggers.Remove(key, out var p)) return;
        QueueTrigger(Kind.TriggerExit, p.a, p.b);
    }

    private void EndCollision(long key)
    {
        if (!collisions.Remove(key, out var p)) return;
        // Fresh records: the reused ones may still be waiting in the queue with their last contact.
        Queue(Kind.CollisionExit, p.a, p.b, ExitRecord(p.forA));
        Queue(Kind.CollisionExit, p.b, p.a, ExitRecord(p.forB));
    }

    private static Collision2D ExitRecord(Collision2D last) => new()
    {
        collider = last.collider,
        otherCollider = last.otherCollider,
        rigidbody = last.rigidbody,
        otherRigidbody = last.otherRigidbody,
        relativeVelocity = last.relativeVelocity,
    };

    // ---- messages ----

    private void QueueTrigger(Kind kind, Collider2D a, Collider2D b)
    {
        Queue(kind, a, b, null);
        Queue(kind, b, a, null);
    }

    private void Queue(Kind kind, Collider2D self, Collider2D other, Collision2D collision)
    {
        var go = self.gameObject;
        var bodyGo = self.attached?.gameObject;
        queue.Add(new Message
        {
            kind = kind,
            target = go,
            bodyTarget = bodyGo != go ? bodyGo : null,
            other = other,
            collision = collision,
        });
    }

    private void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            // Handlers may end more pairs (switching objects off); their exits join the end of the queue.
            for (int i = 0; i < queue.Count; i++)
            {
                var m = queue[i];
                Deliver(m.target, m);
                if (m.bodyTarget != null) Deliver(m.bodyTarget, m);
            }
        }
        finally
        {
            queue.Clear();
            dispatching = false;
        }
    }

    private static void Deliver(GameObject go, in Message m)
    {
        if (go == null || go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            try
            {
                switch (m.kind)
                {
                    case Kind.TriggerEnter: if (c is ITriggerHandler2D te) te.OnTriggerEnter2D(m.other); break;
                    case Kind.TriggerStay: if (c is ITriggerHandler2D ts) ts.OnTriggerStay2D(m.other); break;
                    case Kind.TriggerExit: if (c is ITriggerHandler2D tx) tx.OnTriggerExit2D(m.other); break;
                    case Kind.CollisionEnter: if (c is ICollisionHandler2D ce) ce.OnCollisionEnter2D(m.collision); break;
                    case Kind.CollisionStay: if (c is ICollisionHandler2D cs) cs.OnCollisionStay2D(m.collision); break;
                    case Kind.CollisionExit: if (c is ICollisionHandler2D cx) cx.OnCollisionExit2D(m.collision); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{m.kind} failed: {e}");
            }
        }
    }

    // ---- queries ----

    internal Collider2D OverlapPoint(Vector2 worldPoint)
    {
        SyncTransforms();
        var p = Physics2D.ToMetres(worldPoint);
        Collider2D best = null;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.ContainsPoint(p)) continue;
            if (best == null || Preferred(c, best)) best = c;
        }
        return best;
    }

    internal int OverlapPointAll(Vector2 worldPoint, List<Collider2D> results)
    {
        SyncTransforms();
        var p = Physics2D.ToMetres(worldPoint);
        int start = results.Count;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.ContainsPoint(p)) continue;
            int j = results.Count;
            results.Add(c);
            while (j > start && Preferred(c, results[j - 1])) { results[j] = results[j - 1]; j--; }
            results[j] = c;
        }
        return results.Count - start;
    }

    /// <summary>Whether <paramref name="a"/> is the tighter hit: smaller area, then drawn on top, then enabled later.</summary>
    private static bool Preferred(Collider2D a, Collider2D b)
    {
        float tol = 1e-4f * MathF.Max(a.area, b.area);
        if (a.area < b.area - tol) return true;
        if (a.area > b.area + tol) return false;
        var ra = a.gameObject.GetComponent<Renderer>();
        var rbr = b.gameObject.GetComponent<Renderer>();
        if (ra != null && rbr != null)
        {
            if (ra.sortingLayer != rbr.sortingLayer) return ra.sortingLayer > rbr.sortingLayer;
            if (ra.sortingOrder != rbr.sortingOrder) return ra.sortingOrder > rbr.sortingOrder;
        }
        return a.enableSeq > b.enableSeq;
    }

    public void Dispose()
    {
        queue.Clear();
        triggers.Clear();
        collisions.Clear();
        bodies.Clear();
        colliders.Clear();
        aether.Clear();
    }
}

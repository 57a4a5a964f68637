using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Mewlark.Engine.Physics;

// Contacts: trigger overlaps the adapter tests itself, solid contacts from the solver, and their ends.
internal sealed partial class PhysicsWorld2D
{
    // Sized for a busy stage from the start, so the first frame with many paws and prey in contact grows nothing.
    private const int PairsAhead = 64;
    private readonly Dictionary<long, TriggerPair> triggers = new(PairsAhead);
    private readonly Dictionary<long, CollisionPair> collisions = new(PairsAhead);
    private readonly List<long> staleKeys = new(PairsAhead);
    private readonly Dictionary<long, Impact> impacts = new(PairsAhead);

    // Pair and exit records are reused, so contacts that begin and end (a paw on a prey, a prey at a wall)
    // allocate nothing once the world is warm. A solid pair's records may still wait in the message queue
    // when it ends, so they are retired first and free again once the queue is delivered.
    private readonly Stack<TriggerPair> freeTriggerPairs = new(PairsAhead);
    private readonly Stack<CollisionPair> freeCollisionPairs = new(PairsAhead);
    private readonly Stack<Collision2D> freeExitRecords = new(PairsAhead);
    private readonly List<CollisionPair> retiredPairs = new(PairsAhead);
    private readonly List<Collision2D> retiredExitRecords = new(PairsAhead);

    /// <summary>Records for the pairs of a busy stage, made with the world rather than at a first contact in play.</summary>
    private void MakeRecordsAhead()
    {
        for (int i = 0; i < PairsAhead / 2; i++)
        {
            freeTriggerPairs.Push(new TriggerPair());
            var pair = new CollisionPair();
            pair.forA.PrepareContacts();
            pair.forB.PrepareContacts();
            freeCollisionPairs.Push(pair);
            freeExitRecords.Push(new Collision2D());
        }
    }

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
        p = freeTriggerPairs.Count > 0 ? freeTriggerPairs.Pop() : new TriggerPair();
        (p.a, p.b) = a.id < b.id ? (a, b) : (b, a);
        p.stamp = stamp;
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
            p = freeCollisionPairs.Count > 0 ? freeCollisionPairs.Pop() : new CollisionPair();
            (p.a, p.b) = ca.id < cb.id ? (ca, cb) : (cb, ca);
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
        p.a = p.b = null;
        freeTriggerPairs.Push(p);
    }

    private void EndCollision(long key)
    {
        if (!collisions.Remove(key, out var p)) return;
        // Records of their own: the pair's may still be waiting in the queue with their last contact.
        Queue(Kind.CollisionExit, p.a, p.b, ExitRecord(p.forA));
        Queue(Kind.CollisionExit, p.b, p.a, ExitRecord(p.forB));
        retiredPairs.Add(p);
    }

    private Collision2D ExitRecord(Collision2D last)
    {
        var exit = freeExitRecords.Count > 0 ? freeExitRecords.Pop() : new Collision2D();
        exit.collider = last.collider;
        exit.otherCollider = last.otherCollider;
        exit.rigidbody = last.rigidbody;
        exit.otherRigidbody = last.otherRigidbody;
        exit.relativeVelocity = last.relativeVelocity;
        exit.SetContactCount(0);
        retiredExitRecords.Add(exit);
        return exit;
    }

    /// <summary>Frees the records of ended pairs once no queued message refers to them.</summary>
    private void RecycleRetiredRecords()
    {
        foreach (var p in retiredPairs)
        {
            p.a = p.b = null;
            freeCollisionPairs.Push(p);
        }
        retiredPairs.Clear();
        foreach (var r in retiredExitRecords)
        {
            r.collider = r.otherCollider = null;
            r.rigidbody = r.otherRigidbody = null;
            freeExitRecords.Push(r);
        }
        retiredExitRecords.Clear();
    }
}

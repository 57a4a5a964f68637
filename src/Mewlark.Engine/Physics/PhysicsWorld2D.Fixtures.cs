using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Mewlark.Engine.Physics;

// Fixtures: collider pieces shaped, placed and rebuilt on their bodies, and mass applied.
internal sealed partial class PhysicsWorld2D
{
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

    /// <summary>Builds a body's pending collider shapes and its mass now, so a command in the frame the body came on sees its inertia.</summary>
    internal void SettleShapes(Rigidbody2D rb)
    {
        EnsureAttachments();
        for (int i = 0; i < rb.colliders.Count; i++)
            if (rb.colliders[i].geometryDirty || rb.colliders[i].host == null) SyncCollider(rb.colliders[i]);
        if (rb.massDirty) ApplyMass(rb);
    }

    /// <summary>Gives a dynamic body the mass asked for, spread over its solid pieces by area so that turning inertia follows.</summary>
    internal void ApplyMass(Rigidbody2D rb)
    {
        rb.massDirty = false;
        var b = rb.body;
        if (b == null) return;
        ApplyMassOf(rb, b);
        SweepReach.Measure(b, out rb.sweepMinExtent, out rb.sweepMaxExtent);
    }

    private static void ApplyMassOf(Rigidbody2D rb, Body b)
    {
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
}

using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Mewlark.Engine.Physics;

// Poses: bodies follow transforms written by behaviours, and write their solved poses back.
internal sealed partial class PhysicsWorld2D
{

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
}

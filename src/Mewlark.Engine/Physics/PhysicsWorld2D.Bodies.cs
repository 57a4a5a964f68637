/*
 * Joins bodies and colliders to the Aether world and takes them out again. A collider hangs on the
 * Aether body of its live Rigidbody2D, or else on a static proxy body of its own, and host points
 * at whichever it uses. Bodies and proxies that leave are switched off and kept for reuse until
 * they are destroyed. A body that joins or leaves only sets attachDirty; ResolveAttachments moves
 * the colliders later. Attaching chooses the host and marks the geometry dirty, and SyncCollider
 * then builds the fixtures.
 */
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Mewlark.Engine.Physics;

// Lifecycle: bodies and colliders joining and leaving the simulation, and colliders attached to their bodies.
internal sealed partial class PhysicsWorld2D
{

    /// <summary>
    /// The first call creates the Aether body at the transform's pose, divided by UnitsPerMetre;
    /// later calls switch the kept one back on and move it there.
    /// </summary>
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
        // With this version recorded, PushBodyPose leaves the body alone until the transform is
        // written again, and WriteBack measures movement from the pose stored below.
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
        // Past this check rb.body is not null, since registered is set only once the body exists.
        if (!rb.registered) return;
        rb.registered = false;
        bodies.Remove(rb);
        rb.body.ResetDynamics();
        rb.body.Enabled = false;
        rb.hasMovePosition = rb.hasMoveRotation = rb.moving = false;
        attachDirty = true;
    }

    /// <summary>
    /// Also serves a body that is already inactive: DeactivateBody then returns at once, but the
    /// kept Aether body still has to go.
    /// </summary>
    internal void DestroyBody(Rigidbody2D rb)
    {
        DeactivateBody(rb);
        // Runs backwards because DetachCollider removes the collider from this list.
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

    /// <summary>
    /// Activates a live body that has not joined yet, so a collider that comes on before its body
    /// need not start on a proxy. A body that is not live gives null, and the search goes no
    /// higher.
    /// </summary>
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
        // Ids start at 1 and survive a switch-off, as 0 means none given yet; enableSeq is new at
        // each joining.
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
        // Pairs end before the detach because Queue reads c.attached to find the body's object for
        // the exit messages.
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
            var at = new AVec(p.X / Physics2D.UnitsPerMetre, p.Y / Physics2D.UnitsPerMetre);
            if (c.spareProxy != null)
            {
                c.proxy = c.spareProxy;
                c.spareProxy = null;
                c.proxy.Enabled = true;
                c.proxy.SetTransform(at, ZAngle(t));
            }
            else
            {
                c.proxy = aether.CreateBody(at, ZAngle(t), BodyType.Static);
                c.proxy.Tag = c;
            }
            c.host = c.proxy;
        }
        c.geometryDirty = true;
    }

    /// <summary>
    /// Leaves host null, which SyncCollider and ResolveAttachments both read as a need to attach
    /// again.
    /// </summary>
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
            // Kept, switched off and bare, for the collider's next switch-on (a pooled prey comes back often).
            c.proxy.Enabled = false;
            DropSpareProxy(c);
            c.spareProxy = c.proxy;
            c.proxy = null;
        }
        c.host = null;
        c.geometryDirty = true;
    }

    /// <summary>Takes a destroyed collider's kept proxy out of the simulation.</summary>
    internal void DropSpareProxy(Collider2D c)
    {
        if (c.spareProxy == null) return;
        aether.Remove(c.spareProxy);
        c.spareProxy = null;
    }

    /// <summary>After a change in the hierarchy or a body joining or leaving, moves each collider to the body it now belongs to.</summary>
    private void ResolveAttachments()
    {
        seenHierarchyVersion = world.hierarchyVersion;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var rb = FindLiveBody(c);
            // A detached collider without a body has null on both sides of the comparison, so host
            // must be checked too.
            if (rb == c.attached && c.host != null) continue;
            DetachCollider(c);
            AttachCollider(c, rb);
        }
        // FindLiveBody may have set this again by activating a body in the loop. Clearing it loses
        // nothing, as each collider looks up its own body here.
        attachDirty = false;
    }
}

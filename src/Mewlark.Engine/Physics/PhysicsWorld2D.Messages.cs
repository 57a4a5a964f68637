/*
 * Holds contact notices until Dispatch hands them, in queue order, to the handler components on
 * each collider's object and on its body's object. RemoveCollider also calls Dispatch, so a
 * handler that switches a collider off re-enters it; the dispatching flag turns that inner call
 * away and the running loop delivers the new exits. Collision records belong to the pairs and are
 * recycled only after the queue is cleared.
 */
namespace Mewlark.Engine.Physics;

// Messages: trigger and collision notices queued during a step and delivered after it.
internal sealed partial class PhysicsWorld2D
{
    private readonly List<Message> queue = new(4 * PairsAhead);
    private bool dispatching;

    private enum Kind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private struct Message
    {
        public Kind kind;
        /// <summary>
        /// For a collider on a child of its body's object, target is the child and bodyTarget the
        /// body's object. With no body, or both on one object, bodyTarget is null, so nothing is
        /// delivered twice.
        /// </summary>
        public GameObject target, bodyTarget;
        public Collider2D other;
        public Collision2D collision;
    }


    private void QueueTrigger(Kind kind, Collider2D a, Collider2D b)
    {
        Queue(kind, a, b, null);
        Queue(kind, b, a, null);
    }

    /// <summary>
    /// Both targets are fixed now, so an exit still reaches the body's object after DetachCollider
    /// has cleared attached.
    /// </summary>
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
            // The queue is emptied before recycling, which blanks the retired records its messages
            // point to.
            queue.Clear();
            dispatching = false;
            RecycleRetiredRecords();
        }
    }

    /// <summary>
    /// Destruction is checked at delivery, since an earlier handler may have destroyed the object
    /// or component after the message was queued.
    /// </summary>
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
                // Caught for each component, so one failing handler does not keep the message from
                // the rest.
                Log.Error($"{c.GetType().Name}.{m.kind} failed: {e}");
            }
        }
    }
}

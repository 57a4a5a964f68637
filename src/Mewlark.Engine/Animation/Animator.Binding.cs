/*
 * Plays clips by writing their curves onto game objects and by calling the operations their events
 * name. Bind pairs each curve of a clip with a slot from SlotFor, and Resolve finds the object and
 * component behind that slot. Sample then turns layer time into clip time, evaluates each curve
 * and writes through the slot, which first captures the value it is about to replace. Curves from
 * different clips that key the same property share one slot, so RestoreProperties has a single
 * original to put back. Events take a separate path: FireEvents picks time windows, FireWindow
 * selects the events in them, and Dispatch calls the cached receivers.
 */
using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Animation;

// Binding: clip curves resolved to the objects and components they write, the values they replaced, and events.
public partial class Animator
{
    /// <summary>One property of one target, shared by every clip that keys it, with the value it had before we wrote it.</summary>
    private sealed class PropertySlot
    {
        public string[] segments;
        public AnimatedProperty property;
        public Action<GameObject, float> setter;
        public Func<GameObject, float> getter;
        public GameObject target;
        public SpriteRenderer spriteRenderer;
        public IAnimatableColor colorTarget;
        /// <summary>
        /// captured means the first write has happened; hasOriginal says there is a value to put
        /// back. They differ for a custom curve without a getter, which is captured but cannot be
        /// restored.
        /// </summary>
        public bool captured, hasOriginal;
        public float original;
        public Sprite originalSprite;

        /// <summary>
        /// Relies on the enum order: the four colour channels and Sprite are contiguous, so a
        /// member inserted between them would also count as needing a component.
        /// </summary>
        public bool NeedsComponent => property is >= AnimatedProperty.ColorR and <= AnimatedProperty.Sprite;
    }

    /// <summary>
    /// A snapshot of the clip's curves, where slots[i] is the write target of bindings[i]. Both
    /// arrays are built together in Bind and must keep the same length and order.
    /// </summary>
    private sealed class BoundClip
    {
        public AnimationClip clip;
        public AnimationBinding[] bindings;
        public PropertySlot[] slots;
    }

    /// <summary>
    /// The setter is part of the key because custom curves on one object all share the property
    /// Custom; different setters must not share a captured original. It is null for the other
    /// properties.
    /// </summary>
    private readonly record struct SlotKey(string path, AnimatedProperty property, Delegate setter);

    /// <summary>The operations an event reaches on this object, looked up once per event.</summary>
    private sealed class EventReceivers
    {
        public int componentCount;
        public readonly List<Receiver> list = new();
        public bool warned;
    }

    /// <summary>
    /// The call already carries its owner and argument; the owner is kept beside it so that
    /// Dispatch can skip a destroyed behaviour and name it in the error log.
    /// </summary>
    private readonly record struct Receiver(Behaviour owner, Action call);

    private readonly Dictionary<AnimationClip, BoundClip> boundClips = new();
    private readonly Dictionary<SlotKey, PropertySlot> slotIndex = new();
    /// <summary>
    /// Holds the same slots as slotIndex, for indexed loops. SlotFor adds to both and ClearBindings
    /// empties both, so they must change together.
    /// </summary>
    private readonly List<PropertySlot> slots = new();
    private readonly Dictionary<AnimationEvent, EventReceivers> receivers = new();
    private int seenHierarchyVersion;

    private BoundClip Bind(AnimationClip clip)
    {
        if (clip == null) return null;
        // The clip's own setters only append curves, so a differing count shows that the cached
        // binding is out of date. Rebinding goes through SlotFor, which returns existing slots
        // with their captured originals intact.
        if (boundClips.TryGetValue(clip, out var b) && b.bindings.Length == clip.bindingList.Count) return b;
        var list = clip.bindingList;
        b = new BoundClip { clip = clip, bindings = list.ToArray(), slots = new PropertySlot[list.Count] };
        for (int i = 0; i < list.Count; i++) b.slots[i] = SlotFor(list[i]);
        boundClips[clip] = b;
        return b;
    }

    private PropertySlot SlotFor(AnimationBinding binding)
    {
        // Joining the trimmed segments makes equivalent spellings meet: "/body/ arm" and
        // "body/arm" both give "body/arm". When a slot already exists its first getter stays in
        // use, and the new binding's getter is ignored.
        var key = new SlotKey(string.Join('/', binding.segments), binding.property, binding.setter);
        if (slotIndex.TryGetValue(key, out var slot)) return slot;
        slot = new PropertySlot { segments = binding.segments, property = binding.property, setter = binding.setter, getter = binding.getter };
        Resolve(slot);
        slotIndex[key] = slot;
        slots.Add(slot);
        return slot;
    }

    /// <summary>
    /// Drops the captured originals without writing them back, so RestoreProperties has to run
    /// first if the old values are wanted.
    /// </summary>
    private void ClearBindings()
    {
        boundClips.Clear();
        slotIndex.Clear();
        slots.Clear();
        receivers.Clear();
    }

    private void Resolve(PropertySlot s)
    {
        // A target that is still alive is kept, even if its path would now lead elsewhere.
        // Otherwise the path is walked one child per segment; no segments leaves the animator's
        // own object, and a missing child leaves the target null, which Sample skips.
        if (!EngineObject.Alive(s.target))
        {
            var t = transform;
            for (int i = 0; i < s.segments.Length && t != null; i++) t = t.Find(s.segments[i]);
            var found = t?.gameObject;
            // A different object must not inherit the old one's captured value or components, or a
            // reset would write the former object's value onto it. The comparison has to come
            // before the target is replaced.
            if (!ReferenceEquals(found, s.target)) { s.captured = false; s.spriteRenderer = null; s.colorTarget = null; }
            s.target = found;
        }
        // The sprite renderer is looked up first, and an IAnimatableColor only stands in for
        // colour channels, since it has no picture to write.
        if (s.target != null && s.NeedsComponent && !EngineObject.Alive(s.spriteRenderer) && s.colorTarget == null)
        {
            s.spriteRenderer = s.target.GetComponent<SpriteRenderer>();
            if (s.spriteRenderer == null && s.property != AnimatedProperty.Sprite) s.colorTarget = s.target.GetComponent<IAnimatableColor>();
        }
    }

    /// <summary>Objects created, destroyed or moved since the last look: find targets that were missing.</summary>
    private void ResolveMissingTargets()
    {
        seenHierarchyVersion = gameObject.world.hierarchyVersion;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!EngineObject.Alive(s.target) || (s.NeedsComponent && !EngineObject.Alive(s.spriteRenderer) && s.colorTarget == null)) Resolve(s);
        }
    }

    /// <summary>Puts every written property back to the value it had before this animator first wrote it.</summary>
    private void RestoreProperties()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.captured) continue;
            // Cleared even when nothing can be restored, so the next write captures afresh from
            // whatever the property holds by then.
            s.captured = false;
            if (!s.hasOriginal || !EngineObject.Alive(s.target)) continue;
            if (s.property == AnimatedProperty.Sprite) { if (EngineObject.Alive(s.spriteRenderer)) s.spriteRenderer.sprite = s.originalSprite; }
            else Apply(s, s.original);
        }
    }

    // ---- sampling ----

    private static float ClipTime(AnimationClip clip, double time)
    {
        double len = clip.length;
        if (len <= 0) return 0f;
        if (clip.loop)
        {
            // Floor also wraps negative times forwards: with a length of 2, time 5 gives 1 and
            // time -0.5 gives 1.5. A tiny negative time can round up to the full length, which the
            // next line turns into 0.
            double r = time - Math.Floor(time / len) * len;
            return (float)(r >= len ? 0 : r);
        }
        return (float)Math.Clamp(time, 0, len);
    }

    private void Sample(LayerRuntime L)
    {
        var b = L.bound;
        if (b == null) return;
        float t = ClipTime(b.clip, L.time);
        var bindings = b.bindings;
        for (int i = 0; i < bindings.Length; i++)
        {
            // Curves are written in clip order, so when two of them share a slot the later one
            // wins.
            var s = b.slots[i];
            if (s.target == null || s.target.destroyed) continue;
            if (s.property == AnimatedProperty.Sprite) WriteSprite(s, bindings[i].SampleSprite(t));
            else Write(s, bindings[i].curve.Evaluate(t));
        }
    }

    private static void WriteSprite(PropertySlot s, Sprite sprite)
    {
        var r = s.spriteRenderer;
        if (r == null || r.destroyed) return;
        // Captures here rather than in Capture, because the original is a sprite reference and not
        // a float.
        if (!s.captured) { s.captured = true; s.hasOriginal = true; s.originalSprite = r.sprite; }
        if (!ReferenceEquals(r.sprite, sprite)) r.sprite = sprite;
    }

    private static void Write(PropertySlot s, float v)
    {
        // Capture fails when a colour slot has no component to read. Nothing is written then, and
        // the slot stays uncaptured, so the next sample tries again.
        if (!s.captured && !Capture(s)) return;
        Apply(s, v);
    }

    private static bool Capture(PropertySlot s)
    {
        var go = s.target;
        var t = go.transform;
        float o;
        switch (s.property)
        {
            case AnimatedProperty.PositionX: o = t.localPosition.X; break;
            case AnimatedProperty.PositionY: o = t.localPosition.Y; break;
            case AnimatedProperty.PositionZ: o = t.localPosition.Z; break;
            case AnimatedProperty.RotationX: o = Signed(t.localEulerAngles.X); break;
            case AnimatedProperty.RotationY: o = Signed(t.localEulerAngles.Y); break;
            case AnimatedProperty.RotationZ: o = Signed(t.localEulerAngles.Z); break;
            case AnimatedProperty.ScaleX: o = t.localScale.X; break;
            case AnimatedProperty.ScaleY: o = t.localScale.Y; break;
            case AnimatedProperty.ScaleZ: o = t.localScale.Z; break;
            case AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA:
            {
                if (!TryGetColor(s, out var c)) return false;
                o = s.property switch { AnimatedProperty.ColorR => c.r, AnimatedProperty.ColorG => c.g, AnimatedProperty.ColorB => c.b, _ => c.a };
                break;
            }
            case AnimatedProperty.Active: o = go.activeSelf ? 1f : 0f; break;
            case AnimatedProperty.Custom:
                // Marked as captured even without a getter, so that later samples go straight to
                // the setter and the getter is not asked again for a value the curve has already
                // overwritten.
                s.captured = true;
                s.hasOriginal = s.getter != null;
                if (s.hasOriginal) s.original = s.getter(go);
                return true;
            default: return false;
        }
        s.captured = true;
        s.hasOriginal = true;
        s.original = o;
        return true;
    }

    /// <summary>
    /// Maps angles above 180 to their negative equivalent, so 350 becomes -10 while 180 stays. A
    /// curve value of -10 then compares equal to a rotation read back as 350, and Apply can skip
    /// the write.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static bool TryGetColor(PropertySlot s, out Color c)
    {
        if (s.spriteRenderer != null && !s.spriteRenderer.destroyed) { c = s.spriteRenderer.color; return true; }
        if (s.colorTarget != null) { c = s.colorTarget.color; return true; }
        c = default;
        return false;
    }

    private static void Apply(PropertySlot s, float v)
    {
        // Each case reads the current vector or colour, replaces one component and writes it back,
        // so slots for X and Y do not undo each other. Most cases skip the assignment when the
        // value is unchanged. Sprite has no case here; WriteSprite and RestoreProperties set it
        // directly.
        var go = s.target;
        var t = go.transform;
        switch (s.property)
        {
            case AnimatedProperty.PositionX: { var p = t.localPosition; if (p.X != v) { p.X = v; t.localPosition = p; } break; }
            case AnimatedProperty.PositionY: { var p = t.localPosition; if (p.Y != v) { p.Y = v; t.localPosition = p; } break; }
            case AnimatedProperty.PositionZ: { var p = t.localPosition; if (p.Z != v) { p.Z = v; t.localPosition = p; } break; }
            case AnimatedProperty.ScaleX: { var p = t.localScale; if (p.X != v) { p.X = v; t.localScale = p; } break; }
            case AnimatedProperty.ScaleY: { var p = t.localScale; if (p.Y != v) { p.Y = v; t.localScale = p; } break; }
            case AnimatedProperty.ScaleZ: { var p = t.localScale; if (p.Z != v) { p.Z = v; t.localScale = p; } break; }
            case AnimatedProperty.RotationZ:
            {
                var q = t.localRotation;
                if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f)
                {
                    // A flat turn (the usual case in 2D): no Euler round trip.
                    var nq = Mathx.RotationZ(v);
                    if (nq != q) t.localRotation = nq;
                }
                else { var e = t.localEulerAngles; e.Z = v; t.localEulerAngles = e; }
                break;
            }
            case AnimatedProperty.RotationX: { var e = t.localEulerAngles; if (Signed(e.X) != v) { e.X = v; t.localEulerAngles = e; } break; }
            case AnimatedProperty.RotationY: { var e = t.localEulerAngles; if (Signed(e.Y) != v) { e.Y = v; t.localEulerAngles = e; } break; }
            case AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA:
            {
                if (!TryGetColor(s, out var c)) break;
                var n = c;
                switch (s.property)
                {
                    case AnimatedProperty.ColorR: n.r = v; break;
                    case AnimatedProperty.ColorG: n.g = v; break;
                    case AnimatedProperty.ColorB: n.b = v; break;
                    default: n.a = v; break;
                }
                if (n == c) break;
                // Must prefer the renderer in the same order as TryGetColor, so the colour goes
                // back to the component it was read from.
                if (s.spriteRenderer != null && !s.spriteRenderer.destroyed) s.spriteRenderer.color = n;
                else s.colorTarget.color = n;
                break;
            }
            case AnimatedProperty.Active: go.SetActive(v >= 0.5f); break;
            case AnimatedProperty.Custom: s.setter(go, v); break;
        }
    }

    // ---- events ----

    /// <summary>Fires the events passed while playing forward from <paramref name="t0"/> to <paramref name="t1"/> (clip seconds).</summary>
    private void FireEvents(LayerRuntime L, double t0, double t1, bool includeStart)
    {
        var clip = L.state.clip;
        if (clip == null) return;
        var events = clip.eventList;
        if (events.Count == 0) return;
        double len = clip.length;
        // Remembered so that Dispatch can notice when a handler has changed the stamp, and the
        // remaining events of the old playback are dropped.
        int s0 = stamp;
        if (len <= 0)
        {
            // A clip without length has no window to pass through, so its events all fire once, at
            // the start.
            if (includeStart) for (int i = 0; i < events.Count; i++) if (!Dispatch(events[i], s0)) return;
            return;
        }
        if (!clip.loop)
        {
            // Once t0 has passed the end, no clamped event time lies above it, so a clip holding
            // its last pose stays silent.
            FireWindow(events, t0, Math.Min(t1, len), includeStart, len, s0);
            return;
        }
        // Times here are not wrapped. With length 2, going from 3.5 to 4.5 covers pass 1 from 1.5
        // to 2, then pass 2 up to 0.5. Later passes start below zero, so an event at time 0 fires
        // there without includeStart.
        long k0 = (long)Math.Floor(t0 / len), k1 = (long)Math.Floor(t1 / len);
        if (k1 - k0 > 4) { k0 = k1 - 4; includeStart = true; } // a huge jump: a few passes are plenty
        for (long k = k0; k <= k1; k++)
        {
            double offset = k * len;
            double lo = Math.Max(t0 - offset, k == k0 ? double.NegativeInfinity : -1);
            if (!FireWindow(events, lo, Math.Min(t1 - offset, len), includeStart && k == k0, len, s0)) return;
        }
    }

    /// <summary>Events with time in (lo, hi] (or [lo, hi] when <paramref name="includeLow"/>); false once a handler moved the animator.</summary>
    private bool FireWindow(List<AnimationEvent> events, double lo, double hi, bool includeLow, double len, int s0)
    {
        for (int i = 0; i < events.Count; i++)
        {
            // An event beyond the clip's end fires at the end: time 5 in a 2 second clip counts as
            // 2. Clamping keeps the list's time order, which the break below depends on.
            double et = Math.Clamp(events[i].time, 0, len);
            if (et > hi) break;
            if (et > lo || (includeLow && et >= lo))
                if (!Dispatch(events[i], s0)) return false;
        }
        return true;
    }

    private bool Dispatch(AnimationEvent e, int s0)
    {
        var r = ReceiversFor(e);
        var list = r.list;
        for (int i = 0; i < list.Count; i++)
        {
            var rc = list[i];
            if (rc.owner.destroyed) continue;
            // Caught per receiver, so one failing handler does not keep the others from being
            // called.
            try { rc.call(); }
            catch (Exception ex) { Log.Error($"Animation event {rc.owner.GetType().Name}.{e.functionName} failed: {ex}"); }
            // A handler may have restarted, disabled or destroyed this animator, so the state is
            // checked after every call; false stops the remaining receivers and events.
            if (stamp != s0 || !gameObject.activeInHierarchy || destroyed) return false;
        }
        if (list.Count == 0 && !r.warned)
        {
            r.warned = true;
            Log.Warn($"Animation event '{e.functionName}' on {gameObject.name} has no receiver");
        }
        return true;
    }

    private EventReceivers ReceiversFor(AnimationEvent e)
    {
        var comps = gameObject.components;
        // The cached list is reused while the component count is unchanged. A rebuild refills the
        // same entry, so its warned flag survives and a missing receiver is not reported again.
        if (receivers.TryGetValue(e, out var r) && r.componentCount == comps.Count) return r;
        r ??= new EventReceivers();
        receivers[e] = r;
        r.componentCount = comps.Count;
        r.list.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b == this || b.destroyed) continue;
            // The argument's runtime type takes part in the lookup, with null meaning no argument.
            // Behaviours without a matching operation are left out of the list.
            var op = NamedOperation.Find(b.GetType(), e.functionName, e.argument?.GetType());
            if (op != null) r.list.Add(new Receiver(b, op.Bind(b, e.argument)));
        }
        return r;
    }
}

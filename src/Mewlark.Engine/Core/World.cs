using System.Reflection;

namespace Mewlark.Engine;

/// <summary>
/// One running scene: its objects, behaviours, time, random generator and services, and the frame
/// loop that steps them. Exactly one world is current at a time (tests create one per case).
/// </summary>
public sealed partial class World : IDisposable
{
    public static World Current { get; private set; }

    public readonly GameTime time = new();
    public readonly RandomSource random;
    public readonly Services services;
    public readonly InputState input = new();

    internal readonly List<GameObject> objects = new();
    private readonly List<Behaviour> behaviours = new();   // creation order
    // Sized ahead, so the first starts, routines and scheduled calls in play grow nothing.
    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<Routine> routinePass = new(64);
    private readonly List<ScheduledCall> scheduled = new(64);
    private readonly List<IFrameSystem> systems = new();
    private long scheduleSeq;
    private bool live;
    private bool disposed;
    internal int hierarchyVersion;
    /// <summary>While a template builds, the switched-off object its new roots are made under (see <see cref="Prefab"/>).</summary>
    internal GameObject buildHolder;

    public bool IsLive => live;
    public bool QuitRequested { get; private set; }

    public World(Services services = null, int seed = 0)
    {
        this.services = services ?? Services.Headless();
        random = new RandomSource(seed);
        Current?.Dispose();
        Current = this;
        Log.Sink = this.services.log;
        foreach (var t in WorldHooks.created) t(this);
    }

    /// <summary>Engine subsystems that step in given phases of the frame (physics, UI events, animators, rendering).</summary>
    public void AddSystem(IFrameSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public T GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    internal void RegisterObject(GameObject go) => objects.Add(go);
    internal void UnregisterObject(GameObject go) => objects.Remove(go);

    public IEnumerable<GameObject> Roots()
    {
        foreach (var o in objects) if (o.transform.parent == null && !o.destroyed) yield return o;
    }

    public GameObject FindObject(string name)
    {
        foreach (var o in objects) if (!o.destroyed && o.activeInHierarchy && o.name == name) return o;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.components) if (c is T t && !c.destroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Components told of their object's activation while the scene loads (null once it is live).</summary>
    internal HashSet<Component> loadActivated;

    /// <summary>
    /// Brings the built scene to life. Every object that is on becomes active at once; then the creation step,
    /// each followed by its enable step, runs first for behaviours of the given types (in that order, each in
    /// hierarchy order), then for the components of all other objects depth-first in sibling order. So a
    /// creation step sees its children, can start routines and schedule calls. An object switched off before
    /// its turn waits for its next switch on.
    /// </summary>
    public void Load(params Type[] firstTypes)
    {
        CheckMainThread();
        if (live) return;
        live = true;
        var roots = new List<GameObject>();
        foreach (var o in objects) if (o.transform.parent == null) roots.Add(o);
        loadActivated = new HashSet<Component>();
        try
        {
            foreach (var root in roots) root.MarkLoadActive();
            hierarchyVersion++;
            foreach (var type in firstTypes)
                foreach (var root in roots)
                    foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
                        if (type.IsInstanceOfType(b) && b.gameObject.loadPending && b.gameObject.activeInHierarchyFlag && loadActivated.Add(b))
                            b.HierarchyActivated();
            foreach (var root in roots) RunLoadSteps(root);
            // Anything moved out of reach of the walk by a step still gets its turn.
            foreach (var o in objects.ToArray()) o.RunLoadSteps();
        }
        finally { loadActivated = null; }
    }

    private static void RunLoadSteps(GameObject go)
    {
        go.RunLoadSteps();
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) RunLoadSteps(kids[i].gameObject);
    }

    internal void OnComponentAdded(Component c)
    {
        // Looked up (by reflection, once per type) while the scene is built rather than at the first switch-on in play.
        if (c is Behaviour) UpdateOverrides.Has(c.GetType());
        foreach (var s in systems) s.OnComponentAdded(c);
    }

    internal void OnBehaviourAwake(Behaviour b)
    {
        b.creationOrder = behaviours.Count;
        if (UpdateOverrides.Has(b.GetType())) behaviours.Add(b);
    }

    internal void QueueStart(Behaviour b) => startQueue.Add(b);
    internal void AddRoutine(Routine r) { r.queued = true; routinePass.Add(r); }

    // ---- scheduled calls ----

    private struct ScheduledCall
    {
        public Behaviour owner;
        public string name;
        public double due;
        public long seq;
        public Action target;
    }

    internal void ScheduleInvoke(Behaviour owner, string name, float delay, Action target)
    {
        var call = new ScheduledCall { owner = owner, name = name, due = time.timeAsDouble + MathF.Max(0, delay), seq = scheduleSeq++, target = target };
        int i = scheduled.Count;
        while (i > 0 && scheduled[i - 1].due > call.due) i--;
        scheduled.Insert(i, call);
    }

    internal void CancelInvokes(Behaviour owner, string name)
    {
        for (int i = scheduled.Count - 1; i >= 0; i--)
            if (scheduled[i].owner == owner && (name == null || scheduled[i].name == name)) scheduled.RemoveAt(i);
    }

    internal void DropPendingInvokes(Behaviour owner) => CancelInvokes(owner, null);

    internal bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var c in scheduled) if (c.owner == owner && (name == null || c.name == name)) return true;
        return false;
    }

    private void RunDueCalls()
    {
        long limit = scheduleSeq;
        int i = 0;
        while (i < scheduled.Count)
        {
            var c = scheduled[i];
            if (c.due > time.timeAsDouble) break;
            if (c.seq >= limit) { i++; continue; }
            scheduled.RemoveAt(i);
            if (c.owner.destroyed) continue;
            try { c.target(); }
            catch (Exception e) { Log.Error($"Scheduled {c.owner.GetType().Name}.{c.name} failed: {e}"); }
            i = 0; // a call may have cancelled or added others
        }
    }

    private void RunRoutines()
    {
        int count = routinePass.Count;
        for (int i = 0; i < count && i < routinePass.Count; i++)
        {
            var r = routinePass[i];
            if (r.Ready(this)) r.Step();
        }
        routinePass.RemoveAll(static r =>
        {
            if (!r.finished) return false;
            r.queued = false;
            return true;
        });
    }

    // ---- frame loop ----

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds: input, work posted from other threads, physics, UI events,
    /// start, update, scheduled calls and routines, animators and particles, late update, render.
    /// </summary>
    public void Step(float dt)
    {
        CheckMainThread();
        if (!live) Load();
        time.Advance(dt);
        input.Sample();
        RunPosted();
        RunSystems(FramePhase.Physics);
        RunSystems(FramePhase.PointerEvents);
        RunStarts();
        RunUpdates(false);
        RunDueCalls();
        RunRoutines();
        RunSystems(FramePhase.Animation);
        RunUpdates(true);
        RunSystems(FramePhase.Render);
        CompactBehaviours();
    }

    private void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < systems.Count; i++)
            if (systems[i].Phase == phase) Guard(systems[i]);
    }

    private void Guard(IFrameSystem s)
    {
        try { s.Step(this); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
    }

    private void RunStarts()
    {
        // Starts queued by other starts run in the same pass; a behaviour that is off now is queued
        // again by its next enable.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            try { b.RunStart(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.Start failed: {e}"); }
        }
        startQueue.Clear();
    }

    private void RunUpdates(bool late)
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            try { if (late) b.RunLateUpdate(); else b.RunUpdate(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.{(late ? "LateUpdate" : "Update")} failed: {e}"); }
        }
    }

    internal void RunFixedUpdates()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            try { b.RunFixedUpdate(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.FixedUpdate failed: {e}"); }
        }
    }

    private void CompactBehaviours()
    {
        bool any = false;
        foreach (var b in behaviours) if (b.destroyed) { any = true; break; }
        if (any) behaviours.RemoveAll(static b => b.destroyed);
    }

    public void Quit() => QuitRequested = true;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var o in objects.ToArray()) if (o.transform.parent == null) o.DestroyNow();
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        if (Current == this) Current = null;
    }
}

public enum FramePhase { Physics, PointerEvents, Animation, Render }

/// <summary>An engine subsystem stepped by the frame loop in its phase.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    int Order => 0;
    void Step(World world);
    void OnComponentAdded(Component c) { }
}

/// <summary>Hooks run whenever a world is created (engine systems install themselves here).</summary>
public static class WorldHooks
{
    internal static readonly List<Action<World>> created = new();
    public static void OnWorldCreated(Action<World> hook) { if (!created.Contains(hook)) created.Add(hook); }
}

/// <summary>Which behaviour types override the per-frame steps, so only those are walked every frame.</summary>
internal static class UpdateOverrides
{
    private static readonly Dictionary<Type, bool> cache = new();
    public static bool Has(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var v)) return v;
            v = Overrides(t, "Update") || Overrides(t, "LateUpdate") || Overrides(t, "FixedUpdate");
            cache[t] = v;
            return v;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}

using System.Collections;

namespace Mewlark.Engine;

/// <summary>
/// A scripted component. The world calls its steps: Awake once when the object is first active,
/// OnEnable/OnDisable on every entry to and exit from the active hierarchy, Start once before the
/// first Update, then Update and LateUpdate every frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool enabledState;   // OnEnable ran and OnDisable has not yet
    internal bool started;
    internal bool startQueued;
    internal int creationOrder = -1;
    internal readonly List<Routine> routines = new();
    private Dictionary<string, Action> invokeTargets;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || destroyed) return;
            _enabled = value;
            if (!gameObject.activeInHierarchyFlag) return;
            if (value) Enter(); else Leave();
        }
    }

    public bool isActiveAndEnabled => _enabled && enabledState && !destroyed;

    protected World world => gameObject.world;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }

    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();

    internal override void HierarchyActivated()
    {
        if (destroyed) return;
        bool waking = !awoken;
        if (waking)
        {
            awoken = true;
            world.OnBehaviourAwake(this);
            Awake();
            if (destroyed || !gameObject.activeInHierarchyFlag) return;
        }
        // Calls the creation step scheduled belong to this same switch-on, so they are kept.
        if (_enabled) Enter(keepCalls: waking);
    }

    internal override void HierarchyDeactivated()
    {
        if (enabledState) Leave();
        StopAllCoroutines();
    }

    private void Enter(bool keepCalls = false)
    {
        if (enabledState || destroyed) return;
        if (!awoken) { HierarchyActivated(); return; }
        enabledState = true;
        if (!keepCalls) world.DropPendingInvokes(this);
        if (!started && !startQueued) { startQueued = true; world.QueueStart(this); }
        OnEnable();
    }

    private void Leave()
    {
        if (!enabledState) return;
        enabledState = false;
        OnDisable();
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || destroyed) return;
        if (!isActiveAndEnabled) return; // waits until on when start steps run
        started = true;
        Start();
    }

    internal void RunDestroy()
    {
        if (destroyed) return;
        if (enabledState) Leave();
        StopAllCoroutines();
        world.CancelInvokes(this, null);
        if (awoken) OnDestroy();
    }

    // ---- routines ----

    /// <summary>Starts a routine; its first step runs before this returns. Does nothing while the object is off.</summary>
    public Routine StartCoroutine(IEnumerator body, string routineName = null)
    {
        world.CheckMainThread();
        if (destroyed || !gameObject.activeInHierarchyFlag || body == null) return null;
        var r = new Routine(this, body, routineName);
        routines.Add(r);
        world.AddRoutine(r);
        r.Step();
        return r;
    }

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine(IEnumerator, string)"/> does, running it on
    /// <paramref name="previous"/> when that is a routine of this behaviour of the same name (or unnamed, like
    /// this one) that has finished and left the routine pass, so a routine started again and again allocates
    /// nothing. Only for a caller that keeps the one handle to <paramref name="previous"/>: anyone else holding
    /// it would see it running again.
    /// </summary>
    public Routine RestartCoroutine(Routine previous, IEnumerator body, string routineName = null)
    {
        if (previous == null || previous.Owner != this || previous.Name != routineName || !previous.Reusable) return StartCoroutine(body, routineName);
        if (destroyed || !gameObject.activeInHierarchyFlag || body == null) return null;
        previous.Rearm(body);
        routines.Add(previous);
        world.AddRoutine(previous);
        previous.Step();
        return previous;
    }

    /// <summary>
    /// A routine made ahead for <see cref="RestartCoroutine"/>, with the given name: it is not running (it counts
    /// as ended), so the first restart on it runs the body as a new routine would, and allocates nothing. Made
    /// while a scene is built, it keeps even the first start in play free of garbage.
    /// </summary>
    public Routine MakeRoutineAhead(string routineName = null)
    {
        // Room in the list of running routines too, which would otherwise grow at the first start.
        if (routines.Capacity < 4) routines.Capacity = 4;
        return new Routine(this, routineName);
    }

    /// <summary>Starts the routine returned by the named operation (see <see cref="NamedOperation"/>).</summary>
    public Routine StartCoroutine(string methodName)
    {
        var op = NamedOperation.Find(GetType(), methodName);
        if (op == null || !typeof(IEnumerator).IsAssignableFrom(op.ReturnType)) return null;
        return StartCoroutine((IEnumerator)op.Call(this), methodName);
    }

    /// <summary>Ends every running routine of that name on this behaviour.</summary>
    public void StopCoroutine(string routineName)
    {
        for (int i = routines.Count - 1; i >= 0; i--)
            if (routines[i].Name == routineName) routines[i].Stop();
    }

    public void StopCoroutine(Routine r) { if (r != null && r.Owner == this) r.Stop(); }

    public void StopAllCoroutines()
    {
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    public bool IsRoutineRunning(string routineName)
    {
        foreach (var r in routines) if (r.Name == routineName && !r.finished) return true;
        return false;
    }

    // ---- scheduled calls ----

    /// <summary>Schedules the named operation after <paramref name="delay"/> seconds of game time. Ignored while the object is off.</summary>
    public void Invoke(string methodName, float delay)
    {
        world.CheckMainThread();
        if (destroyed || !gameObject.activeInHierarchyFlag) return;
        var target = ResolveInvokeTarget(methodName);
        if (target == null) { Log.Warn($"Scheduled call to missing operation {GetType().Name}.{methodName}"); return; }
        world.ScheduleInvoke(this, methodName, delay, target);
    }

    public void CancelInvoke(string methodName) => world.CancelInvokes(this, methodName);
    public void CancelInvoke() => world.CancelInvokes(this, null);
    public bool IsInvoking(string methodName) => world.IsInvoking(this, methodName);

    private Action ResolveInvokeTarget(string methodName)
    {
        invokeTargets ??= new Dictionary<string, Action>();
        if (invokeTargets.TryGetValue(methodName, out var a)) return a;
        a = NamedOperation.Find(GetType(), methodName)?.Bind(this);
        if (a != null) invokeTargets[methodName] = a;
        return a;
    }
}

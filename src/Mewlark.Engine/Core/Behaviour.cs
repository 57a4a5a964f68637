using System.Collections;
using System.Reflection;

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
        if (!awoken)
        {
            awoken = true;
            world.OnBehaviourAwake(this);
            Awake();
            if (destroyed || !gameObject.activeInHierarchyFlag) return;
        }
        if (_enabled) Enter();
    }

    internal override void HierarchyDeactivated()
    {
        if (enabledState) Leave();
        StopAllCoroutines();
    }

    private void Enter()
    {
        if (enabledState || destroyed) return;
        if (!awoken) { HierarchyActivated(); return; }
        enabledState = true;
        world.DropPendingInvokes(this);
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
        if (destroyed || !gameObject.activeInHierarchyFlag || body == null) return null;
        var r = new Routine(this, body, routineName);
        routines.Add(r);
        world.AddRoutine(r);
        r.Step();
        return r;
    }

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine(IEnumerator, string)"/> does, running it on
    /// <paramref name="previous"/> when that is an unnamed routine of this behaviour that has finished and left
    /// the routine pass, so a routine started again and again allocates nothing. Only for a caller that keeps
    /// the one handle to <paramref name="previous"/>: anyone else holding it would see it running again.
    /// </summary>
    public Routine RestartCoroutine(Routine previous, IEnumerator body)
    {
        if (previous == null || previous.owner != this || previous.name != null || !previous.Reusable) return StartCoroutine(body);
        if (destroyed || !gameObject.activeInHierarchyFlag || body == null) return null;
        previous.Rearm(body);
        routines.Add(previous);
        world.AddRoutine(previous);
        previous.Step();
        return previous;
    }

    /// <summary>Starts the routine returned by the named operation (an IEnumerator method of this behaviour).</summary>
    public Routine StartCoroutine(string methodName)
    {
        var m = FindMethod(GetType(), methodName);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        return StartCoroutine((IEnumerator)m.Invoke(this, null), methodName);
    }

    /// <summary>Ends every running routine of that name on this behaviour.</summary>
    public void StopCoroutine(string routineName)
    {
        for (int i = routines.Count - 1; i >= 0; i--)
            if (routines[i].name == routineName) routines[i].Stop();
    }

    public void StopCoroutine(Routine r) { if (r != null && r.owner == this) r.Stop(); }

    public void StopAllCoroutines()
    {
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    public bool IsRoutineRunning(string routineName)
    {
        foreach (var r in routines) if (r.name == routineName && !r.finished) return true;
        return false;
    }

    // ---- scheduled calls ----

    /// <summary>Schedules the named operation after <paramref name="delay"/> seconds of game time. Ignored while the object is off.</summary>
    public void Invoke(string methodName, float delay)
    {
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
        var m = FindMethod(GetType(), methodName);
        if (m == null || m.GetParameters().Length != 0) return null;
        a = m.ReturnType == typeof(void)
            ? (Action)Delegate.CreateDelegate(typeof(Action), this, m)
            : () => m.Invoke(this, null);
        invokeTargets[methodName] = a;
        return a;
    }

    internal static MethodInfo FindMethod(Type t, string methodName)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(F))
                if (m.Name == methodName && m.GetParameters().Length == 0) return m;
        }
        return null;
    }

    /// <summary>Calls an operation by name with an optional argument (animation events, bound actions).</summary>
    public bool SendMessageToSelf(string methodName, object argument)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = GetType(); t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(F | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { m.Invoke(this, null); return true; }
                if (ps.Length == 1 && argument != null && ps[0].ParameterType.IsInstanceOfType(argument)) { m.Invoke(this, new[] { argument }); return true; }
                if (ps.Length == 1 && argument == null && !ps[0].ParameterType.IsValueType) { m.Invoke(this, new object[] { null }); return true; }
            }
        }
        return false;
    }
}

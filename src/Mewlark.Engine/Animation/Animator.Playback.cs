namespace Mewlark.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Advances by the scaled frame time (stops while the game is paused).</summary>
    Normal,
    /// <summary>Advances by the real frame time (menus that animate while the game is paused).</summary>
    UnscaledTime,
}

/// <summary>A snapshot of one layer's current state.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    /// <summary>Played time over the clip length; counts on past 1 (loops, or held at the end).</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
    }

    public bool IsName(string stateName) => name == stateName;
}

// Playback: each layer runs its own state machine over the shared controller.
public partial class Animator
{
    private sealed class LayerRuntime
    {
        public AnimatorControllerLayer layer;
        public AnimatorState state;
        public BoundClip bound;
        /// <summary>Seconds of clip time played in the current state (a double so long loops keep their precision).</summary>
        public double time;
        /// <summary>The next advance includes events keyed exactly at the start time.</summary>
        public bool fresh;
    }

    private AnimatorController _controller;
    private LayerRuntime[] runtime = Array.Empty<LayerRuntime>();
    private bool bound;
    /// <summary>Bumped on every state change, so event dispatch notices when a handler moved the animator.</summary>
    private int stamp;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>
    /// The state machines played. Setting one puts back what the previous one animated, declares its
    /// parameters (at their defaults) and starts every layer in its entry state.
    /// </summary>
    public AnimatorController controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            RestoreProperties();
            UnbindAll();
            _controller = value;
            if (value != null)
                for (int i = 0; i < value.parameters.Count; i++) Declare(value.parameters[i]);
        }
    }

    public int layerCount => _controller?.layers.Count ?? 0;
    public string GetLayerName(int layer) => layer >= 0 && layer < layerCount ? _controller.layers[layer].name : null;

    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < layerCount; i++) if (_controller.layers[i].name == layerName) return i;
        return -1;
    }

    protected override void OnDisable()
    {
        // The object leaving the scene forgets where it was; only the animator itself being switched off pauses.
        if (!gameObject.activeInHierarchy) ResetToEntry();
    }

    /// <summary>
    /// Back to the start: entry states at time 0, parameters at their defaults, animated properties back to
    /// the values they had before this animator first wrote them, and child paths looked up again.
    /// </summary>
    public void Rebind()
    {
        ResetToEntry();
        UnbindAll();
        EnsureBound();
    }

    private void ResetToEntry()
    {
        RestoreProperties();
        ResetParameters();
        for (int i = 0; i < runtime.Length; i++) Enter(runtime[i], runtime[i].layer.entryState, 0f);
    }

    /// <summary>
    /// Binds the controller's states, clips and event receivers now, as the animator's first frame would: for
    /// an object made switched off (a pooled copy), whose first frame comes in play. Changes nothing it plays.
    /// </summary>
    public void BindNow() => EnsureBound();

    private void EnsureBound()
    {
        if (bound || _controller == null) return;
        bound = true;
        var layers = _controller.layers;
        runtime = new LayerRuntime[layers.Count];
        for (int i = 0; i < runtime.Length; i++)
        {
            runtime[i] = new LayerRuntime { layer = layers[i] };
            Enter(runtime[i], layers[i].entryState, 0f);
        }
        seenHierarchyVersion = gameObject.world.hierarchyVersion;
        BindAhead();
    }

    /// <summary>
    /// Binds every state's clip and finds its events' receivers now, in the frame the animator starts, so a
    /// pooled prey's first turn or first event later in play allocates nothing. Binding writes nothing.
    /// </summary>
    private void BindAhead()
    {
        var layers = _controller.layers;
        for (int i = 0; i < layers.Count; i++)
        {
            var states = layers[i].states;
            for (int k = 0; k < states.Count; k++)
            {
                var clip = states[k].clip;
                if (clip == null) continue;
                Bind(clip);
                var events = clip.eventList;
                for (int e = 0; e < events.Count; e++) ReceiversFor(events[e]);
            }
        }
    }

    private void UnbindAll()
    {
        bound = false;
        runtime = Array.Empty<LayerRuntime>();
        ClearBindings();
        stamp++;
    }

    private void Enter(LayerRuntime L, AnimatorState state, float normalizedTime)
    {
        L.state = state;
        L.time = state == null ? 0 : (double)normalizedTime * state.length;
        L.fresh = true;
        L.bound = state == null ? null : Bind(state.clip);
        stamp++;
    }

    // ---- queries and direct control ----

    /// <summary>
    /// Jumps to a state. Layer -1 means the first layer that has it. Without a time, a state that is already
    /// playing goes on and any other starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        EnsureBound();
        if (!FindState(stateName, layer, out int li, out var state))
        {
            Log.Warn($"Animator on {gameObject.name}: no state '{stateName}'");
            return;
        }
        var L = runtime[li];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (L.state == state) return;
            normalizedTime = 0f;
        }
        Enter(L, state, normalizedTime);
    }

    /// <summary>Same as <see cref="Play"/>: states are not blended, the jump is immediate.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateName, layer, normalizedTime);

    public bool HasState(string stateName, int layer = -1) => FindState(stateName, layer, out _, out _);

    public string GetCurrentStateName(int layer = 0)
    {
        EnsureBound();
        return layer >= 0 && layer < runtime.Length ? runtime[layer].state?.name : null;
    }

    /// <summary>True when the given layer (or, with -1, any layer) is in the named state.</summary>
    public bool IsInState(string stateName, int layer = -1)
    {
        EnsureBound();
        for (int i = 0; i < runtime.Length; i++)
            if ((layer < 0 || layer == i) && runtime[i].state != null && runtime[i].state.name == stateName) return true;
        return false;
    }

    public float GetNormalizedTime(int layer = 0)
    {
        EnsureBound();
        if (layer < 0 || layer >= runtime.Length || runtime[layer].state == null) return 0f;
        return (float)(runtime[layer].time / runtime[layer].state.length);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        EnsureBound();
        if (layer < 0 || layer >= runtime.Length || runtime[layer].state == null) return default;
        var L = runtime[layer];
        return new AnimatorStateInfo(L.state.name, (float)(L.time / L.state.length), L.state.length, StateRate(L.state), L.state.loops);
    }

    private bool FindState(string stateName, int layer, out int layerIndex, out AnimatorState state)
    {
        for (int i = 0; i < runtime.Length; i++)
        {
            if (layer >= 0 && layer != i) continue;
            var s = runtime[i].layer.FindState(stateName);
            if (s != null) { layerIndex = i; state = s; return true; }
        }
        layerIndex = -1; state = null;
        return false;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now (0 applies the current pose), as the frame step does.</summary>
    public void Update(float deltaTime)
    {
        if (gameObject.activeInHierarchy) Advance(deltaTime);
    }

    // ---- the frame step ----

    internal void Advance(float deltaTime)
    {
        if (_controller == null) return;
        EnsureBound();
        if (seenHierarchyVersion != gameObject.world.hierarchyVersion) ResolveMissingTargets();
        float dt = deltaTime * speed;
        var layers = runtime;
        for (int i = 0; i < layers.Length; i++)
        {
            if (!gameObject.activeInHierarchy || layers != runtime) return; // an event switched us off or rebound
            StepLayer(layers[i], dt);
        }
    }

    private float StateRate(AnimatorState s) => s.speedParameter == null ? s.speed : s.speed * GetFloat(s.speedParameter);

    private void StepLayer(LayerRuntime L, float dt)
    {
        if (L.state == null) return;
        // Conditions that already hold (a trigger set this frame) switch before the clip advances.
        var t = FindTransition(L, L.time, L.time);
        if (t != null) Take(L, t);

        var state = L.state;
        double prev = L.time;
        double step = (double)dt * StateRate(state);
        L.time += step;
        if (!state.loops && L.time < 0) L.time = 0;
        Sample(L);

        int before = stamp;
        if (step > 0)
        {
            bool fresh = L.fresh;
            L.fresh = false;
            FireEvents(L, prev, L.time, fresh);
            if (stamp != before || !gameObject.activeInHierarchy) return;
        }

        t = FindTransition(L, prev, L.time);
        if (t != null) Take(L, t);
    }

    private AnimatorTransition FindTransition(LayerRuntime L, double prevTime, double curTime)
    {
        var state = L.state;
        double len = state.length;
        double prevN = prevTime / len, curN = curTime / len;
        bool loops = state.loops;
        var any = L.layer.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var tr = any[i];
            if (tr.destination == null || (tr.destination == state && !tr.canTransitionToSelf)) continue;
            if (Passes(tr, prevN, curN, loops)) return tr;
        }
        var own = state.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var tr = own[i];
            if (tr.destination != null && Passes(tr, prevN, curN, loops)) return tr;
        }
        return null;
    }

    private bool Passes(AnimatorTransition tr, double prevN, double curN, bool loops)
    {
        if (tr.hasExitTime && !ExitReached(tr.exitTime, prevN, curN, loops)) return false;
        var conds = tr.conditions;
        for (int i = 0; i < conds.Count; i++) if (!Holds(conds[i])) return false;
        return true;
    }

    private static bool ExitReached(float exitTime, double prevN, double curN, bool loops)
    {
        const double Slack = 1e-5; // frame times summed in float land a hair short of the mark
        if (!loops || exitTime >= 1f) return curN >= exitTime - Slack;
        // On a looping state an exit time below 1 comes round every loop.
        if (Math.Floor(curN) > Math.Floor(prevN)) return true;
        return curN - Math.Floor(curN) >= exitTime - Slack;
    }

    private bool Holds(in AnimatorCondition c)
    {
        switch (c.mode)
        {
            case AnimatorConditionMode.If: return Truthy(c.parameter);
            case AnimatorConditionMode.IfNot: return !Truthy(c.parameter);
            case AnimatorConditionMode.Greater: return Numeric(c.parameter) > c.threshold;
            case AnimatorConditionMode.Less: return Numeric(c.parameter) < c.threshold;
            case AnimatorConditionMode.Equals: return Numeric(c.parameter) == c.threshold;
            case AnimatorConditionMode.NotEqual: return Numeric(c.parameter) != c.threshold;
            default: return false;
        }
    }

    private bool Truthy(string key)
    {
        if (bools.TryGetValue(key, out var b)) return b;
        if (ints.TryGetValue(key, out var i)) return i != 0;
        return floats.TryGetValue(key, out var f) && f != 0f;
    }

    private float Numeric(string key)
    {
        if (ints.TryGetValue(key, out var i)) return i;
        if (floats.TryGetValue(key, out var f)) return f;
        return bools.TryGetValue(key, out var b) && b ? 1f : 0f;
    }

    private void Take(LayerRuntime L, AnimatorTransition tr)
    {
        var conds = tr.conditions;
        for (int i = 0; i < conds.Count; i++)
            if (conds[i].mode == AnimatorConditionMode.If && triggerNames.Contains(conds[i].parameter)) bools[conds[i].parameter] = false;
        Enter(L, tr.destination, tr.offset);
    }
}

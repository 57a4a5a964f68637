namespace Mewlark.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition on a parameter; the threshold is unused by If and IfNot.</summary>
public readonly struct AnimatorCondition
{
    public readonly AnimatorConditionMode mode;
    public readonly string parameter;
    public readonly float threshold;
    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        this.mode = mode; this.parameter = parameter; this.threshold = threshold;
    }
}

/// <summary>
/// A jump to another state, taken when all conditions hold and, with <see cref="hasExitTime"/>, once the
/// state's normalised time has reached <see cref="exitTime"/>. Triggers it tests are used up when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorState destination;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state (1 = end of its clip). Below 1 on a looping state it applies in every loop.</summary>
    public float exitTime = 1f;
    /// <summary>Kept for content; the jump is immediate.</summary>
    public float duration;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    /// <summary>For any-state transitions: may fire while already in the destination (restarting it).</summary>
    public bool canTransitionToSelf = true;

    public AnimatorTransition(AnimatorState destination) { this.destination = destination; }

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Shorthand: fires when the trigger or bool is set.</summary>
    public AnimatorTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, 0f, parameter);
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f) => AddCondition(mode, threshold, parameter);

    public AnimatorTransition WithExitTime(float normalizedExitTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }
}

/// <summary>A node of a layer's state machine: a clip played at a speed, and the ways out.</summary>
public sealed class AnimatorState
{
    public string name;
    /// <summary>May be null: the state then lasts one second of normalised time and animates nothing.</summary>
    public AnimationClip clip;
    public float speed = 1f;
    /// <summary>Name of a float parameter that multiplies <see cref="speed"/>; null for none.</summary>
    public string speedParameter;
    public readonly List<AnimatorTransition> transitions = new();

    public AnimatorState(string name, AnimationClip clip = null) { this.name = name; this.clip = clip; }

    public AnimatorTransition AddTransition(AnimatorState destination, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition(destination) { hasExitTime = hasExitTime, exitTime = exitTime };
        transitions.Add(t);
        return t;
    }

    /// <summary>Clip length in seconds used for normalised time (1 s without a clip).</summary>
    public float length => clip != null && clip.length > 0f ? clip.length : 1f;
    internal bool loops => clip != null && clip.loop;
}

/// <summary>One state machine; layers of a controller run in order and later layers overwrite what earlier ones wrote.</summary>
public sealed class AnimatorControllerLayer
{
    public string name;
    public readonly List<AnimatorState> states = new();
    /// <summary>Tested before the current state's own transitions, whatever the current state is.</summary>
    public readonly List<AnimatorTransition> anyStateTransitions = new();
    /// <summary>Where the layer starts; the first state when null.</summary>
    public AnimatorState defaultState;

    public AnimatorControllerLayer(string name) { this.name = name; }

    public AnimatorState entryState => defaultState ?? (states.Count > 0 ? states[0] : null);

    public AnimatorState AddState(string stateName, AnimationClip clip = null, float speed = 1f, string speedParameter = null)
    {
        var s = new AnimatorState(stateName, clip) { speed = speed, speedParameter = speedParameter };
        states.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState FindState(string stateName)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == stateName) return states[i];
        return null;
    }
}

/// <summary>
/// The shared description of how animators animate: parameters with defaults and one or more layers of
/// states. Plain data: many animators may play one controller, each with its own runtime state.
/// </summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimatorControllerLayer> layers = new();
    public readonly List<AnimatorParameter> parameters = new();

    public AnimatorController(string name = "controller") { this.name = name; }

    /// <summary>The first layer, made on first use.</summary>
    public AnimatorControllerLayer baseLayer => layers.Count == 0 ? AddLayer("Base Layer") : layers[0];

    public AnimatorControllerLayer AddLayer(string layerName)
    {
        var l = new AnimatorControllerLayer(layerName);
        layers.Add(l);
        return l;
    }

    public AnimatorController AddParameter(string paramName, AnimatorParameterType type, float defaultValue = 0f)
    {
        parameters.RemoveAll(p => p.name == paramName);
        parameters.Add(new AnimatorParameter
        {
            name = paramName, type = type, defaultFloat = defaultValue, defaultInt = (int)defaultValue,
            defaultBool = type == AnimatorParameterType.Bool && defaultValue != 0f,
        });
        return this;
    }

    /// <summary>Adds a state to the base layer.</summary>
    public AnimatorState AddState(string stateName, AnimationClip clip = null, float speed = 1f, string speedParameter = null) =>
        baseLayer.AddState(stateName, clip, speed, speedParameter);

    /// <summary>Adds an any-state transition to the base layer.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination) => baseLayer.AddAnyStateTransition(destination);

    /// <summary>Entry state of the base layer.</summary>
    public AnimatorState defaultState
    {
        get => baseLayer.defaultState;
        set => baseLayer.defaultState = value;
    }
}

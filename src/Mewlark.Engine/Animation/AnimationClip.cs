using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Animation;

/// <summary>What a clip curve writes on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees.</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Colour channels of the target's sprite renderer (or of an <see cref="IAnimatableColor"/> component).</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The sprite renderer's picture; discrete keys.</summary>
    Sprite,
    /// <summary>The target object's own on/off switch; on while the curve reads 0.5 or more.</summary>
    Active,
    /// <summary>Anything, through a setter given with the curve.</summary>
    Custom,
}

/// <summary>A component whose colour clips may key (UI graphics, text), when the target has no sprite renderer.</summary>
public interface IAnimatableColor
{
    Color color { get; set; }
}

/// <summary>A discrete picture key: from <see cref="time"/> on, the renderer shows <see cref="sprite"/>.</summary>
public readonly struct SpriteKey
{
    public readonly float time;
    public readonly Sprite sprite;
    public SpriteKey(float time, Sprite sprite) { this.time = time; this.sprite = sprite; }
}

/// <summary>One curve of a clip: which object (a path from the animator's object) and which property it drives.</summary>
public sealed class AnimationBinding
{
    /// <summary>Child path from the animator's object, names separated by '/'; empty for the object itself.</summary>
    public readonly string path;
    public readonly AnimatedProperty property;
    public readonly AnimationCurve curve;
    public readonly SpriteKey[] spriteKeys;
    public readonly Action<GameObject, float> setter;
    /// <summary>Reads the value a custom curve overwrites, so a reset can put it back; may be null.</summary>
    public readonly Func<GameObject, float> getter;
    internal readonly string[] segments;

    internal AnimationBinding(string path, AnimatedProperty property, AnimationCurve curve, SpriteKey[] spriteKeys,
        Action<GameObject, float> setter, Func<GameObject, float> getter)
    {
        this.path = path ?? "";
        this.property = property;
        this.curve = curve;
        this.spriteKeys = spriteKeys;
        this.setter = setter;
        this.getter = getter;
        segments = this.path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    internal Sprite SampleSprite(float t)
    {
        var k = spriteKeys;
        if (k == null || k.Length == 0) return null;
        int i = 0;
        while (i + 1 < k.Length && k[i + 1].time <= t) i++;
        return k[i].sprite;
    }
}

/// <summary>A call made when playback passes a time of the clip: the named operation on the animator object's behaviours.</summary>
public sealed class AnimationEvent
{
    public readonly float time;
    public readonly string functionName;
    /// <summary>Float, int, string or any object handed to an operation that takes one argument; null for none.</summary>
    public readonly object argument;

    public AnimationEvent(float time, string functionName, object argument = null)
    {
        this.time = time;
        this.functionName = functionName;
        this.argument = argument;
    }
}

/// <summary>
/// Keyed properties and events over <see cref="length"/> seconds. A looping clip wraps; otherwise it holds
/// its last pose. Clips are plain data shared by every animator that plays them.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    private readonly List<AnimationBinding> bindings = new();
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name = "clip", float length = 1f, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public IReadOnlyList<AnimationBinding> curves => bindings;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> animationEvents => events;
    internal List<AnimationBinding> bindingList => bindings;
    internal List<AnimationEvent> eventList => events;

    /// <summary>Keys a transform or colour property of the object at <paramref name="path"/> ("" for the animator's own object).</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        if (property == AnimatedProperty.Sprite || property == AnimatedProperty.Custom)
            throw new ArgumentException("Sprite keys and custom curves have their own setters.", nameof(property));
        bindings.Add(new AnimationBinding(path, property, curve ?? throw new ArgumentNullException(nameof(curve)), null, null, null));
        return this;
    }

    /// <summary>Discrete picture keys for the sprite renderer at <paramref name="path"/>.</summary>
    public AnimationClip SetSpriteKeys(string path, params SpriteKey[] keys)
    {
        var sorted = (SpriteKey[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        bindings.Add(new AnimationBinding(path, AnimatedProperty.Sprite, null, sorted, null, null));
        return this;
    }

    /// <summary>Switches the object at <paramref name="path"/> on and off at the given times.</summary>
    public AnimationClip SetActiveKeys(string path, params (float time, bool active)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(keys[i].time, keys[i].active ? 1f : 0f, KeyInterpolation.Constant);
        bindings.Add(new AnimationBinding(path, AnimatedProperty.Active, new AnimationCurve(k), null, null, null));
        return this;
    }

    /// <summary>
    /// Keys anything: every sample calls <paramref name="setter"/> with the object at <paramref name="path"/>.
    /// With a <paramref name="getter"/>, a reset restores the value the first write replaced.
    /// </summary>
    public AnimationClip SetCustomCurve(string path, AnimationCurve curve, Action<GameObject, float> setter, Func<GameObject, float> getter = null)
    {
        bindings.Add(new AnimationBinding(path, AnimatedProperty.Custom, curve ?? throw new ArgumentNullException(nameof(curve)),
            null, setter ?? throw new ArgumentNullException(nameof(setter)), getter));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));
    public AnimationClip AddEvent(float time, string functionName, float argument) => AddEvent(new AnimationEvent(time, functionName, argument));
    public AnimationClip AddEvent(float time, string functionName, int argument) => AddEvent(new AnimationEvent(time, functionName, argument));
    public AnimationClip AddEvent(float time, string functionName, string argument) => AddEvent(new AnimationEvent(time, functionName, argument));
    public AnimationClip AddEvent(float time, string functionName, object argument) => AddEvent(new AnimationEvent(time, functionName, argument));

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].time > e.time) i--;
        events.Insert(i, e);
        return this;
    }
}

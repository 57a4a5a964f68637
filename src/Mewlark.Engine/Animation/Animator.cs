/*
 * Holds the named values that steer an animator's state machines. Values live in one dictionary
 * per type, with triggers kept among the bools and told apart by a set of names. Declaring a
 * parameter stores its default at once, while the setters accept undeclared names too. Playback
 * reads the values to test transitions and scale state speeds, and sets a trigger back to false
 * when a transition that tests it with If is taken.
 */
namespace Mewlark.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public string name;
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>
/// Drives an object's animation through named parameters. Parameters are read by the controller's
/// transitions; a trigger stays set until a transition consumes it or it is reset.
/// </summary>
public partial class Animator : Behaviour
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, bool> bools = new();
    private readonly List<AnimatorParameter> declared = new();
    /// <summary>
    /// Names whose bool a taken transition sets back to false; a plain bool tested the same way
    /// keeps its value.
    /// </summary>
    private readonly HashSet<string> triggerNames = new();
    /// <summary>Multiplies the playback rate of every layer.</summary>
    public float speed = 1f;

    public IReadOnlyList<AnimatorParameter> parameters => declared;
    public int parameterCount => declared.Count;

    public void DeclareParameter(string paramName, AnimatorParameterType type, float defaultValue = 0)
    {
        // One number fills all three defaults and the type picks which is used: 2.7 gives 2.7 as a
        // float, 2 as an int, true as a bool.
        Declare(new AnimatorParameter { name = paramName, type = type, defaultFloat = defaultValue, defaultInt = (int)defaultValue, defaultBool = defaultValue != 0 });
    }

    private void Declare(AnimatorParameter p)
    {
        // A repeated name replaces the earlier entry, so a reset applies one default per name.
        declared.RemoveAll(d => d.name == p.name);
        declared.Add(p);
        if (p.type == AnimatorParameterType.Trigger) triggerNames.Add(p.name);
        ResetParameter(p);
    }

    private void ResetParameter(AnimatorParameter p)
    {
        switch (p.type)
        {
            case AnimatorParameterType.Float: floats[p.name] = p.defaultFloat; break;
            case AnimatorParameterType.Int: ints[p.name] = p.defaultInt; break;
            // Bool and Trigger both land here; a trigger starts false whatever its default.
            default: bools[p.name] = p.type == AnimatorParameterType.Bool && p.defaultBool; break;
        }
    }

    /// <summary>Declared parameters back to their defaults; values never declared are dropped.</summary>
    protected void ResetParameters()
    {
        floats.Clear();
        ints.Clear();
        bools.Clear();
        for (int i = 0; i < declared.Count; i++) ResetParameter(declared[i]);
    }

    public void SetFloat(string key, float value) => floats[key] = value;
    public float GetFloat(string key) => floats.TryGetValue(key, out var v) ? v : 0f;
    public void SetInteger(string key, int value) => ints[key] = value;
    public int GetInteger(string key) => ints.TryGetValue(key, out var v) ? v : 0;
    public void SetBool(string key, bool value) => bools[key] = value;
    public bool GetBool(string key) => bools.TryGetValue(key, out var v) && v;
    public void SetTrigger(string key)
    {
        // Registers undeclared names too; otherwise the value would stay true after a transition
        // used it.
        triggerNames.Add(key);
        bools[key] = true;
    }

    public void ResetTrigger(string key) => bools[key] = false;
    public bool IsTriggerSet(string key) => GetBool(key);
}

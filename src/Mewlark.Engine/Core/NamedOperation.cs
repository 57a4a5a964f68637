using System.Collections.Concurrent;
using System.Reflection;

namespace Mewlark.Engine;

/// <summary>
/// An operation of a behaviour reached by its name: a routine started by name, a scheduled call, an animation
/// event. All three follow one rule: the operation of that name on the most derived type that declares one
/// (the engine's own <see cref="Behaviour"/> operations are not reachable); given an argument, the overload
/// that takes it, else the one taking nothing; given none, the one taking nothing, else one taking a
/// reference, which is handed null. An int argument reaches an operation taking a float.
/// Looked up once per type, name and argument type.
/// </summary>
public sealed class NamedOperation
{
    private readonly record struct Key(Type type, string name, Type argumentType);

    private static readonly ConcurrentDictionary<Key, NamedOperation> cache = new();
    private static readonly NamedOperation None = new(null, false);

    public readonly MethodInfo Method;
    /// <summary>True when the operation takes the one argument (or null, when none is given).</summary>
    public readonly bool TakesArgument;

    private NamedOperation(MethodInfo method, bool takesArgument)
    {
        Method = method;
        TakesArgument = takesArgument;
    }

    public Type ReturnType => Method.ReturnType;

    /// <summary>The operation <paramref name="name"/> of <paramref name="type"/> for an argument of that type (null: none), or null when there is none.</summary>
    public static NamedOperation Find(Type type, string name, Type argumentType = null)
    {
        if (type == null || string.IsNullOrEmpty(name)) return null;
        var op = cache.GetOrAdd(new Key(type, name, argumentType), static k => Look(k.type, k.name, k.argumentType));
        return op == None ? null : op;
    }

    /// <summary>A call of this operation on <paramref name="target"/> with <paramref name="argument"/>; exceptions reach the caller unwrapped.</summary>
    public Action Bind(object target, object argument = null)
    {
        if (!TakesArgument && Method.ReturnType == typeof(void))
            return (Action)Delegate.CreateDelegate(typeof(Action), target, Method);
        var args = TakesArgument ? new[] { argument } : null;
        var m = Method;
        return () => m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>Runs the operation once and returns what it returned.</summary>
    public object Call(object target, object argument = null) =>
        Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, TakesArgument ? new[] { argument } : null, null);

    /// <summary>Calls the operation <paramref name="name"/> of <paramref name="target"/>; false when it has none.</summary>
    public static bool Call(Behaviour target, string name, object argument = null)
    {
        var op = Find(target.GetType(), name, argument?.GetType());
        if (op == null) return false;
        op.Call(target, argument);
        return true;
    }

    private static NamedOperation Look(Type type, string name, Type argumentType)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo bare = null, taking = null;
            foreach (var m in t.GetMethods(F))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { bare ??= m; continue; }
                if (ps.Length == 1 && Fits(ps[0].ParameterType, argumentType)) taking ??= m;
            }
            if (taking != null && (argumentType != null || bare == null)) return new NamedOperation(taking, true);
            if (bare != null) return new NamedOperation(bare, false);
        }
        return None;
    }

    private static bool Fits(Type parameter, Type argument) =>
        argument == null
            ? !parameter.IsValueType
            : parameter.IsAssignableFrom(argument) || (argument == typeof(int) && parameter == typeof(float));
}

using System.Runtime.CompilerServices;

namespace Mewlark.Engine;

/// <summary>
/// Services beyond the engine's own, kept by type on a world's <see cref="Services"/>: a shell hands the game
/// its device layers (camera devices, permissions) this way, and the game reads them without knowing the shell.
/// </summary>
public static class ServiceSlots
{
    private static readonly ConditionalWeakTable<Services, Dictionary<Type, object>> slots = new();

    public static void Set<T>(this Services services, T service) where T : class
    {
        var table = slots.GetOrCreateValue(services);
        lock (table) table[typeof(T)] = service;
    }

    /// <summary>The service of that type, or null when none was set.</summary>
    public static T Get<T>(this Services services) where T : class
    {
        if (!slots.TryGetValue(services, out var table)) return null;
        lock (table) return table.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>The service of that type, made by <paramref name="make"/> and kept the first time it is asked for.</summary>
    public static T GetOrAdd<T>(this Services services, Func<T> make) where T : class
    {
        var table = slots.GetOrCreateValue(services);
        lock (table)
        {
            if (table.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = make();
            table[typeof(T)] = made;
            return made;
        }
    }
}

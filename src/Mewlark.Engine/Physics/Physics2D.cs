using System.Numerics;
using System.Runtime.CompilerServices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Mewlark.Engine.Physics;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> acts: a force held for the next fixed step, or an impulse that changes velocity at once.</summary>
public enum ForceMode2D { Force, Impulse }

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// Entry point to the current world's 2D physics: point queries and the gravity bodies feel.
/// All values are in world units (about screen pixels); the solver underneath works in metres.
/// </summary>
public static class Physics2D
{
    /// <summary>World units per solver metre.</summary>
    public const float UnitsPerMetre = 100f;

    /// <summary>Gravity of a body with a gravity scale of one, in world units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f * UnitsPerMetre);

    [ModuleInitializer]
    internal static void Install() => WorldHooks.OnWorldCreated(CreateFor);

    private static void CreateFor(World w) => w.AddSystem(new PhysicsWorld2D(w));

    internal static PhysicsWorld2D Current => World.Current?.GetSystem<PhysicsWorld2D>();

    /// <summary>Gravity of the current world (world units/s²), applied to each dynamic body times its gravity scale.</summary>
    public static Vector2 gravity
    {
        get => Current?.gravity ?? DefaultGravity;
        set { var s = Current; if (s != null) s.gravity = value; }
    }

    /// <summary>
    /// The collider containing <paramref name="worldPoint"/> that fits it most tightly: the smallest area,
    /// then the one drawn on top, then the one enabled last. Null when none does.
    /// </summary>
    public static Collider2D OverlapPoint(Vector2 worldPoint) => Current?.OverlapPoint(worldPoint);

    /// <summary>Every collider containing the point, tightest first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 worldPoint)
    {
        var s = Current;
        if (s == null) return Array.Empty<Collider2D>();
        var list = new List<Collider2D>();
        s.OverlapPointAll(worldPoint, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider containing the point, tightest first.</summary>
    public static int OverlapPointAll(Vector2 worldPoint, List<Collider2D> results)
    {
        results.Clear();
        return Current?.OverlapPointAll(worldPoint, results) ?? 0;
    }

    /// <summary>Moves bodies and colliders to their transforms now rather than at the next fixed step.</summary>
    public static void SyncTransforms() => Current?.SyncTransforms();

    // ---- unit conversion ----

    internal static AVec ToMetres(Vector2 v) => new(v.X / UnitsPerMetre, v.Y / UnitsPerMetre);
    internal static Vector2 ToUnits(AVec v) => new(v.X * UnitsPerMetre, v.Y * UnitsPerMetre);
}

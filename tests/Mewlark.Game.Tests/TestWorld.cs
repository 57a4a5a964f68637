/*
 * Runs a World on in-memory services and a headless screen, so that tests can advance frames, send
 * pointers and read back what was logged, stored or requested. The pointer helpers turn a world
 * point into a screen point through the camera and feed it to world.input; tests then call Step so
 * the game can react. MakePool fills an ObjectPool's two parallel lists, with Plain standing in
 * for type ids the test leaves out. Dispose ends the world with the test.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Core;

namespace Mewlark.Game.Tests;

/// <summary>A headless world with a main camera and helpers to step it and touch it.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly World world;
    public readonly MemoryLogSink log = new();
    public readonly MemorySettingsStore settings;
    public readonly RecordingHaptics haptics = new();
    public readonly RecordingApplication application = new();
    public readonly Camera camera;

    public TestWorld(int width = 1080, int height = 1920, int seed = 1, MemorySettingsStore store = null)
    {
        settings = store ?? new MemorySettingsStore();
        world = new World(new Services
        {
            log = log,
            settings = settings,
            haptics = haptics,
            application = application,
            screen = new HeadlessScreen(width, height),
        }, seed);
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = camObject.AddComponent<Camera>();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.02 s is 1.2 frames and steps
    /// 2.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Screen point (reference pixels) of a world point on the main camera.</summary>
    public Vector2 ScreenOf(Vector3 worldPoint) => camera.WorldToScreenPoint(worldPoint).XY();

    public void Down(long finger, Vector3 worldPoint) => world.input.PointerDown(finger, ScreenOf(worldPoint));
    public void Move(long finger, Vector3 worldPoint) => world.input.PointerMove(finger, ScreenOf(worldPoint));
    public void Up(long finger, Vector3 worldPoint) => world.input.PointerUp(finger, ScreenOf(worldPoint));

    /// <summary>How many pool type ids the game defines.</summary>
    public static readonly int PoolTypes = typeof(Define).GetFields().Count(static f => f.IsLiteral && f.FieldType == typeof(int));

    /// <summary>A pool with one simple template per type id (a bare ObjectResource unless given).</summary>
    public ObjectPool MakePool(Dictionary<int, (Prefab prefab, int count)> types)
    {
        var go = new GameObject("ObjectPool");
        var pool = go.AddComponent<ObjectPool>();
        // The two lists are matched by index, and the index is the type id. An id missing from
        // types still gets an entry, with a count of 0, or later ids would slide down. This relies
        // on Define's int constants being the ids from 0 up without gaps.
        for (int t = 0; t < PoolTypes; t++)
        {
            if (types.TryGetValue(t, out var entry)) { pool.objectPrefeb.Add(entry.prefab); pool.maxObjectUnits.Add(entry.count); }
            else { pool.objectPrefeb.Add(Plain("unused" + t)); pool.maxObjectUnits.Add(0); }
        }
        return pool;
    }

    public static Prefab Plain(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<ObjectResource>();
        return go;
    });

    public void Dispose() => world.Dispose();
}

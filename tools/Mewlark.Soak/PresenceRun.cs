using System.Numerics;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;
using Mewlark.Engine.Platform;
using Mewlark.Scene;
using Mewlark.Scene.Content;
using Mewlark.Scene.Diagnostics;

namespace Mewlark.Soak;

/// <summary>One stage's figures with no paws: the share of time a prey was in view, and the longest a free prey stood still in it.</summary>
public sealed record StagePresence(int stage, double presence, double longestStill, string stillest, double nearEdge, int comings);

/// <summary>
/// Each stage played on its own with no paws, in a world built for it from the same seed: how much of the time
/// a prey is in view, and how long one stands still there. A stage that shows its prey less than its floor (the
/// share its timers give) fails the run.
/// </summary>
public static class PresenceRun
{
    /// <summary>The least share of time, per stage, that a prey is in view with no paws.</summary>
    public static readonly IReadOnlyDictionary<int, double> Floors = new Dictionary<int, double>
    {
        [0] = 1.0, [7] = 0.987, [9] = 0.93, [5] = 0.846, [1] = 0.67, [4] = 0.579, [2] = 0.42, [10] = 0.355,
    };
    /// <summary>Longer than this still in view with no paw on it, a prey is stuck.</summary>
    public const double StillLimit = 20;
    /// <summary>Closer than this to an edge of the view, a prey keeps to the edge (world units).</summary>
    public const float EdgeReach = 150f;

    public static IReadOnlyList<StagePresence> Measure(double seconds, int seed, int width, int height, float dt)
    {
        var figures = new List<StagePresence>();
        for (int stage = 0; stage < Stages.Count; stage++)
        {
            using var world = new World(new Services
            {
                log = new MemoryLogSink(), settings = new MemorySettingsStore(), application = new RecordingApplication(),
                haptics = new RecordingHaptics(), screen = new HeadlessScreen(width, height),
            }, seed);
            GameBootstrap.Build(world, new SceneOptions { startStage = stage });
            world.Step(dt);
            var sight = new PreySight(world);
            var prey = world.FindAll<Game.Core.TouchListner>(includeInactive: true).Where(p => p is not Game.Prey.DandelionGroup).ToList();
            var wasOn = prey.Select(p => p.gameObject.activeInHierarchy).ToArray();
            var cam = Camera.main;
            var low = cam.ViewportToWorldPoint(Vector3.Zero);
            var high = cam.ViewportToWorldPoint(Vector3.One);
            long preyFrames = 0, edgeFrames = 0;
            int comings = 0;
            long frames = 0, seen = 0;
            double longest = 0;
            string stillest = "-";
            for (double t = 0; t < seconds; t += dt)
            {
                world.Step(dt);
                sight.Look();
                frames++;
                if (sight.InView > 0) seen++;
                for (int i = 0; i < prey.Count; i++)
                {
                    bool on = prey[i].gameObject.activeInHierarchy;
                    if (on && !wasOn[i]) comings++;
                    wasOn[i] = on;
                    if (!on) continue;
                    var at = prey[i].transform.position;
                    if (at.X < low.X || at.X > high.X || at.Y < low.Y || at.Y > high.Y) continue;
                    preyFrames++;
                    float edge = MathF.Min(MathF.Min(at.X - low.X, high.X - at.X), MathF.Min(at.Y - low.Y, high.Y - at.Y));
                    if (edge < EdgeReach) edgeFrames++;
                }
                if (sight.StillestSeconds > longest) { longest = sight.StillestSeconds; stillest = sight.Stillest.gameObject.name; }
            }
            figures.Add(new StagePresence(stage, seen / (double)Math.Max(1, frames), longest, stillest, edgeFrames / (double)Math.Max(1, preyFrames), comings));
        }
        return figures;
    }

    /// <summary>The figures, one line a stage, and whether every stage kept its floor and no prey stood still too long.</summary>
    public static bool Report(IReadOnlyList<StagePresence> figures, TextWriter output)
    {
        bool ok = true;
        foreach (var f in figures)
        {
            bool low = Floors.TryGetValue(f.stage, out var floor) && f.presence < floor - 1e-9;
            bool stuck = f.longestStill > StillLimit;
            ok &= !low && !stuck;
            output.WriteLine($"stage {f.stage,2} {Stages.All[f.stage].prey,-11} in view {f.presence * 100,6:0.0} %{(Floors.TryGetValue(f.stage, out var fl) ? $" (floor {fl * 100:0.0} %)" : "")}, " +
                             $"longest still {f.longestStill,5:0.0} s ({f.stillest}), near an edge {f.nearEdge * 100:0} % of prey time, {f.comings} prey came" +
                             $"{(low ? "  BELOW FLOOR" : "")}{(stuck ? "  STUCK" : "")}");
        }
        return ok;
    }
}

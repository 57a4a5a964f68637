using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using Mewlark.Scene.Diagnostics;

namespace Mewlark.Soak;

/// <summary>
/// What must hold after every frame of the game, whatever the paws did: the pool keeps every object it made
/// and lends none outside a running stage, no prey plays on at the parking spot, the settings file reads back
/// whole after each write, the cat camera is off whenever the home screen shows, and the prey live: none stands
/// still in view for long unless a paw holds it, and no stage goes long without a prey in view. <see cref="Check"/>
/// returns the first broken rule in words, or null; it allocates nothing while everything holds.
/// </summary>
public sealed class Invariants
{
    private readonly FileSettingsStore settings;
    private readonly ScreenManager screens;
    private readonly ObjectPool pool;
    private readonly CatCamera cat;
    private readonly int[] sizes;
    private readonly List<ObjectResource> parkable = new();
    private int settingsWritesSeen;
    /// <summary>Near the parking spot counts as stuck there: a prey that goes on moving about it never comes into view.</summary>
    public const float ParkingReach = 1000f;
    /// <summary>Longer than any prey waits out of sight between appearances.</summary>
    public const double StuckSeconds = 15;
    private double[] parkedSince = Array.Empty<double>();
    private readonly World world;
    /// <summary>Longer than this in view, still and free, a prey is stuck (game seconds).</summary>
    public const double StillSeconds = 20;
    /// <summary>
    /// Longer than this with no prey in view while its stage plays, a stage has lost its prey (game seconds,
    /// added up over visits until a prey shows): every stage's timers bring one within a few seconds.
    /// </summary>
    public const double EmptySeconds = 20;
    private readonly PreySight sight;
    private readonly double[] emptyFor;
    private double lastLook;

    public long SettingsWritesChecked { get; private set; }

    public Invariants(World world, FileSettingsStore settings)
    {
        this.settings = settings;
        this.world = world;
        screens = ScreenManager.instance ?? throw new InvalidOperationException("no screen manager");
        pool = ObjectPool.instance ?? throw new InvalidOperationException("no object pool");
        cat = CatCamera.instance;
        sizes = new int[pool.objectResource.Count];
        for (int t = 0; t < sizes.Length; t++) sizes[t] = t < pool.maxObjectUnits.Count ? pool.maxObjectUnits[t] : 0;
        parkable.AddRange(world.FindAll<ObjectResource>(includeInactive: true));
        settingsWritesSeen = settings.WritesDone;
        sight = new PreySight(world);
        emptyFor = new double[screens.stageObjects.Count];
        lastLook = world.time.timeAsDouble;
    }

    /// <summary>Some stage root is on (a stage or the mix is running).</summary>
    public bool StageRunning
    {
        get
        {
            var roots = screens.stageObjects;
            for (int i = 0; i < roots.Count; i++) if (roots[i] != null && roots[i].activeInHierarchy) return true;
            return false;
        }
    }

    public bool HomeShows => screens.homeScreen != null && screens.homeScreen.activeInHierarchy;

    public string Check()
    {
        return CheckPool() ?? CheckParking() ?? CheckSettingsFile() ?? CheckCamera() ?? CheckLiveness();
    }

    private string CheckPool()
    {
        bool running = StageRunning;
        var lists = pool.objectResource;
        if (lists.Count != sizes.Length) return $"the pool has {lists.Count} types, it was made with {sizes.Length}";
        for (int t = 0; t < lists.Count; t++)
        {
            var list = lists[t];
            int deployed = 0, free = 0;
            for (int k = 0; k < list.Count; k++)
            {
                var o = list[k];
                if (!EngineObject.Alive(o)) return $"pool type {t}: object {k} was destroyed";
                if (o.transform.parent != pool.transform) return $"pool type {t}: object {k} ('{o.gameObject.name}') left the pool's object";
                if (o.gameObject.activeSelf) deployed++; else free++;
            }
            if (free + deployed != sizes[t]) return $"pool type {t}: {free} free + {deployed} deployed != size {sizes[t]}";
            if (deployed > 0 && !running) return $"pool type {t}: {deployed} object(s) active outside a running stage";
        }
        return null;
    }

    private string CheckParking()
    {
        double now = world.time.unscaledTimeAsDouble;
        if (parkedSince.Length != parkable.Count) parkedSince = new double[parkable.Count];
        for (int i = 0; i < parkable.Count; i++)
        {
            var o = parkable[i];
            bool parked = false;
            if (EngineObject.Alive(o) && o.gameObject.activeInHierarchy)
            {
                var p = o.transform.position;
                parked = MathF.Abs(p.X - o.idlePos.X) < ParkingReach && MathF.Abs(p.Y - o.idlePos.Y) < ParkingReach;
            }
            // Some prey wait out of sight there between appearances (the feather); staying is being stuck.
            if (!parked) parkedSince[i] = -1;
            else if (parkedSince[i] < 0) parkedSince[i] = now;
            else if (now - parkedSince[i] > StuckSeconds)
            {
                var p = o.transform.position;
                return $"'{o.gameObject.name}' ({o.GetType().Name}) has been active at the parking position ({p.X}, {p.Y}) for {now - parkedSince[i]:0.0} s";
            }
        }
        return null;
    }

    private string CheckSettingsFile()
    {
        if (settings.WritesDone == settingsWritesSeen) return null;
        // The writer thread may hold a newer state already: the file is compared once that is on the disk too.
        if (!settings.FlushAndWait(TimeSpan.FromSeconds(30))) return "the settings writer did not catch up in 30 s";
        settingsWritesSeen = settings.WritesDone;
        SettingsWritesChecked++;
        return SettingsFileCheck.Problem(settings);
    }

    private string CheckCamera()
    {
        if (cat == null || !HomeShows) return null;
        if (cat.cameraOn) return "the cat camera is on while the home screen shows";
        return null;
    }

    private string CheckLiveness()
    {
        double now = world.time.timeAsDouble, step = now - lastLook;
        lastLook = now;
        sight.Look();
        if (sight.StillestSeconds > StillSeconds)
            return $"'{sight.Stillest.gameObject.name}' ({sight.Stillest.GetType().Name}) has stood still in view at {sight.Stillest.transform.position} for {sight.StillestSeconds:0.0} s with no paw on it";
        int stage = screens.currentStage;
        if (!StageRunning || (uint)stage >= (uint)emptyFor.Length) return null;
        if (sight.InView > 0) { emptyFor[stage] = 0; return null; }
        emptyFor[stage] += step;
        if (emptyFor[stage] > EmptySeconds) return $"stage {stage} has played {emptyFor[stage]:0.0} s with no prey in view";
        return null;
    }

    /// <summary>Pooled objects made since the round began (none should be) are watched as well.</summary>
    public void Rescan(World world)
    {
        parkable.Clear();
        parkable.AddRange(world.FindAll<ObjectResource>(includeInactive: true));
        parkedSince = Array.Empty<double>();
        sight.Rescan();
    }
}

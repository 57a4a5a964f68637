namespace Mewlark.Engine.Particles;

/// <summary>Advances every active particle system once per frame in the animation phase, after the animators.</summary>
public sealed class ParticleSimulation : IFrameSystem
{
    public FramePhase Phase => FramePhase.Animation;
    public int Order => 10;

    private readonly List<ParticleSystem> systems = new();
    // Systems whose buffers are made in the next step, switched on or not: a pooled effect's first play
    // allocates nothing, and the buffers of a whole scene are made in its first frame.
    private readonly List<ParticleSystem> unprepared = new();

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => WorldHooks.OnWorldCreated(static w => w.AddSystem(new ParticleSimulation()));

    public void OnComponentAdded(Component c)
    {
        if (c is ParticleSystem ps) { systems.Add(ps); unprepared.Add(ps); }
    }

    public void Step(World world)
    {
        bool any = false;
        for (int i = 0; i < systems.Count; i++) if (systems[i].destroyed) { any = true; break; }
        if (any) systems.RemoveAll(static s => s.destroyed);
        if (unprepared.Count > 0)
        {
            for (int i = 0; i < unprepared.Count; i++) if (!unprepared[i].destroyed) unprepared[i].PrepareBuffer();
            unprepared.Clear();
        }

        var time = world.time;
        int count = systems.Count; // emitters made by stop notices start next frame
        for (int i = 0; i < count && i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.isActiveAndEnabled) continue;
            try { ps.Simulate(time.deltaTime, time.unscaledDeltaTime); }
            catch (Exception e) { Log.Error($"Particle system on {ps.gameObject.name} failed: {e}"); }
        }
    }
}

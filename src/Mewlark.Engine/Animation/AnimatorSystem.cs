/*
 * Collects animators as components are added and, once per frame, passes each active one its frame
 * time, scaled or real by its update mode. A hook registered at module load gives every new world
 * its own instance. Destroyed animators leave the list at the start of a step, before the pass
 * over it.
 */
namespace Mewlark.Engine.Animation;

/// <summary>Advances every active, enabled animator once per frame in the animation phase, in creation order.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.Animation;
    public int Order => 0;

    private readonly List<Animator> animators = new();

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => WorldHooks.OnWorldCreated(static w => w.AddSystem(new AnimatorSystem()));

    public void OnComponentAdded(Component c)
    {
        if (c is Animator a) animators.Add(a);
    }

    public void Step(World world)
    {
        bool any = false;
        for (int i = 0; i < animators.Count; i++) if (animators[i].destroyed) { any = true; break; }
        if (any) animators.RemoveAll(static a => a.destroyed);

        var time = world.time;
        int count = animators.Count; // animators added by events start next frame
        for (int i = 0; i < count && i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.isActiveAndEnabled) continue;
            // Caught per animator, so one that throws is logged and the rest still advance.
            try { a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? time.unscaledDeltaTime : time.deltaTime); }
            catch (Exception e) { Log.Error($"Animator on {a.gameObject.name} failed: {e}"); }
        }
    }
}

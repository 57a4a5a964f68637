using Mewlark.Engine.Particles;
using Mewlark.Game.Core;

namespace Mewlark.Scene.Effects;

/// <summary>
/// The parts every pooled one-shot particle effect is made of: a root that waits switched off for the
/// pool, emitters that burst each time it comes on, and a switch that sends it back when its particles are gone.
/// </summary>
public static class OneShotEffect
{
    /// <summary>A pooled effect's root, off until the pool deploys it.</summary>
    public static GameObject Root(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<ObjectResource>();
        return go;
    }

    /// <summary>A child emitter set up by <see cref="Burst"/>.</summary>
    public static ParticleSystem Emitter(GameObject parent, string name, Sprite sprite, int order, int max)
    {
        var ps = new GameObject(name, parent).AddComponent<ParticleSystem>();
        Burst(ps, sprite, order, max);
        return ps;
    }

    /// <summary>A short burst that plays each time its object comes on and leaves its particles where they were born.</summary>
    public static void Burst(ParticleSystem ps, Sprite sprite, int order, int max)
    {
        ps.texture = sprite;
        ps.sortingOrder = order;
        ps.looping = false;
        ps.duration = 0.4f;
        ps.rateOverTime = 0f;
        ps.startSpeed = 0f;
        ps.shape = ParticleShape.Point;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = max;
    }

    /// <summary>
    /// One flash that swells from <paramref name="grownFrom"/> to <paramref name="grownTo"/> times
    /// <paramref name="size"/> while it fades out over <paramref name="lifetime"/> seconds.
    /// </summary>
    public static ParticleSystem Flash(ParticleSystem ps, Sprite sprite, int order, float lifetime, float size,
        float grownFrom, float grownTo, BlendMode blend = BlendMode.Additive)
    {
        Burst(ps, sprite, order, 1);
        ps.bursts.Add(new ParticleBurst(0f, 1));
        ps.blend = blend;
        ps.startLifetime = lifetime;
        ps.startSize = size;
        ps.sizeOverLifetime = AnimationCurve.EaseOut(0f, grownFrom, 1f, grownTo);
        ps.colorOverLifetime = Gradient.FadeOut();
        return ps;
    }

    /// <summary>A child emitter set up by <see cref="Flash"/>.</summary>
    public static ParticleSystem FlashEmitter(GameObject parent, string name, Sprite sprite, int order, float lifetime,
        float size, float grownFrom, float grownTo, BlendMode blend = BlendMode.Additive) =>
        Flash(new GameObject(name, parent).AddComponent<ParticleSystem>(), sprite, order, lifetime, size, grownFrom, grownTo, blend);

    /// <summary>
    /// When the particles of the system on <paramref name="go"/> itself are gone, the effect switches itself
    /// off and goes back to the pool: that system should be the one that lives longest.
    /// </summary>
    public static void SwitchOffWhenDone(GameObject go)
    {
        var callback = go.AddComponent<ParticleCallback>();
        callback.callback = new ActionList(() => go.SetActive(false));
    }
}

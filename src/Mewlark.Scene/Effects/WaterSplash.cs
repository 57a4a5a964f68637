using Mewlark.Engine.Particles;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Effects;

/// <summary>
/// Water thrown up where something in the water was pawed: rings spreading over the surface, drops in a
/// crown and bubbles that rise and pop. The rings live longest and switch the effect off when they are gone.
/// </summary>
public static class WaterSplash
{
    public static Prefab Template() => new("particleWaterRipple", () =>
    {
        var go = OneShotEffect.Root("particleWaterRipple");

        var rings = go.AddComponent<ParticleSystem>();
        OneShotEffect.Burst(rings, Art.Sparse(Art.Sprite("fx/ripple.svg", 620f / 256f)), PlayFieldOrder.Ripples, 4);
        rings.bursts.Add(new ParticleBurst(0f, 1));
        rings.bursts.Add(new ParticleBurst(0.16f, 1));
        rings.bursts.Add(new ParticleBurst(0.34f, 1));
        // Soft wide rings: the nearest texel looks the same and spares the fill most of its cost.
        rings.pixelated = true;
        rings.startLifetime = 1.15f;
        rings.startSize = 300f;
        rings.startColor = new Color(0.82f, 0.95f, 1f, 0.9f);
        rings.sizeOverLifetime = AnimationCurve.EaseOut(0f, 0.3f, 1f, 2.1f);
        rings.colorOverLifetime = new Gradient().AddAlpha(0f, 0f).AddAlpha(0.08f, 1f).AddAlpha(0.5f, 0.55f).AddAlpha(1f, 0f);
        OneShotEffect.SwitchOffWhenDone(go);

        var bubbles = OneShotEffect.Emitter(go, "Bubbles", Art.Sprite("fx/bubble.svg", 70f / 64f), PlayFieldOrder.Bubbles, 16);
        bubbles.bursts.Add(new ParticleBurst(0f, 6, 9));
        bubbles.bursts.Add(new ParticleBurst(0.12f, 2, 4));
        bubbles.shape = ParticleShape.Circle;
        bubbles.shapeRadius = 70f;
        bubbles.startSpeed = (30f, 120f);
        bubbles.drag = 1.6f;
        bubbles.startLifetime = (0.7f, 1.2f);
        bubbles.startSize = (24f, 62f);
        bubbles.sizeOverLifetime = AnimationCurve.Lines((0f, 0.5f), (0.8f, 1.1f), (1f, 1.25f));
        bubbles.colorOverLifetime = new Gradient().AddAlpha(0f, 0f).AddAlpha(0.12f, 1f).AddAlpha(0.75f, 0.85f).AddAlpha(1f, 0f);

        // Drops in six sectors, so each can point its tail back at the centre of the splash. They show
        // once thrown clear of the centre, so the crown rings the pawed prey instead of hiding it.
        new DropRing(6, 4, new ParticleBurst(0f, 2, 3), 20f, 14f, (420f, 780f), 3.2f, (0.42f, 0.62f), (34f, 54f), Tilt: 20f).AddTo(go,
            Art.Sprite("fx/splash_drop.svg", 60f / 64f), AnimationCurve.Lines((0f, 1f), (0.6f, 0.85f), (1f, 0.25f)),
            new Gradient().AddAlpha(0f, 0f).AddAlpha(0.2f, 1f).AddAlpha(0.6f, 0.95f).AddAlpha(1f, 0f));
        return go;
    });
}

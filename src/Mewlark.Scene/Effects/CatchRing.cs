using Mewlark.Engine.Particles;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Effects;

/// <summary>
/// Two rings spreading from where a paw caught the prey, as a catch on the pond leaves them, in a colour
/// that stands off the stage's floor. They join the prey's own touch particle and burst each time it comes on,
/// staying where the catch was while the prey moves on.
/// </summary>
public static class CatchRing
{
    /// <summary>Seconds one ring lives, and the delay of the second one.</summary>
    public const float Lifetime = 0.7f, SecondRingDelay = 0.14f;

    public static ParticleSystem Add(GameObject touchParticle, Color tint, float size, BlendMode blend = BlendMode.Alpha)
    {
        var rings = OneShotEffect.Emitter(touchParticle, "CatchRing", Art.Sparse(Art.Sprite("fx/ripple.svg", size / 256f)), PlayFieldOrder.Ripples, 2);
        rings.bursts.Add(new ParticleBurst(0f, 1));
        rings.bursts.Add(new ParticleBurst(SecondRingDelay, 1));
        rings.duration = SecondRingDelay + 0.01f;
        rings.blend = blend;
        rings.pixelated = true;
        rings.startLifetime = Lifetime;
        rings.startSize = size;
        rings.startColor = tint;
        rings.sizeOverLifetime = AnimationCurve.EaseOut(0f, 0.35f, 1f, 1.7f);
        rings.colorOverLifetime = new Gradient().AddAlpha(0f, 0f).AddAlpha(0.1f, 1f).AddAlpha(0.55f, 0.6f).AddAlpha(1f, 0f);
        return rings;
    }
}

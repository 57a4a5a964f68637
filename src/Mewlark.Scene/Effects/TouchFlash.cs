using Mewlark.Engine.Particles;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Effects;

/// <summary>
/// The flash under a paw, for any prey: a bright star, a soft glow and a few glints thrown out. The
/// glow lives longest, so when it is gone the whole effect switches itself off. It is added light, so
/// flashes under several paws pile up: each stays smaller than a fish and gone within a third of a
/// second, so the prey shows through them however many paws land on it.
/// </summary>
public static class TouchFlash
{
    /// <summary>The widest the glow and the star grow, in world units (a fish is 270 long and 108 wide).</summary>
    public const float GlowSize = 200f, StarSize = 120f;
    /// <summary>Seconds the glow lives; the star and the glints fade before it.</summary>
    public const float Lifetime = 0.3f;

    public static Prefab Template() => new("particleTouchNoLoop", () =>
    {
        var go = OneShotEffect.Root("particleTouchNoLoop");

        var glow = OneShotEffect.Flash(go.AddComponent<ParticleSystem>(), Art.Sprite("fx/glow.svg", GlowSize / 128f),
            PlayFieldOrder.Glow, Lifetime, GlowSize / 1.1f, 0.6f, 1.1f);
        glow.startColor = new Color(0.8f, 0.92f, 1f, 0.35f);
        OneShotEffect.SwitchOffWhenDone(go);

        var star = Art.Sprite("fx/touch.svg", StarSize / 128f);
        var flash = OneShotEffect.FlashEmitter(go, "Flash", star, PlayFieldOrder.Flash, 0.2f, StarSize / 1.25f, 0.45f, 1.25f);
        flash.startRotation = (0f, 90f);
        flash.rotationOverLifetime = (-70f, 70f);
        // The star holds its light a little before it fades.
        flash.colorOverLifetime = new Gradient().AddAlpha(0f, 1f).AddAlpha(0.35f, 0.7f).AddAlpha(1f, 0f);

        var glints = OneShotEffect.Emitter(go, "Glints", star, PlayFieldOrder.Flash, 8);
        glints.bursts.Add(new ParticleBurst(0f, 5, 7));
        glints.blend = BlendMode.Additive;
        glints.shape = ParticleShape.Circle;
        glints.shapeRadius = 30f;
        glints.startSpeed = (300f, 520f);
        glints.drag = 4f;
        glints.startLifetime = (0.18f, 0.28f);
        glints.startSize = (26f, 44f);
        glints.startRotation = (0f, 90f);
        glints.rotationOverLifetime = (-180f, 180f);
        glints.sizeOverLifetime = AnimationCurve.Lines((0f, 1f), (1f, 0.2f));
        glints.colorOverLifetime = Gradient.FadeOut();
        return go;
    });
}

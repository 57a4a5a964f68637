using Mewlark.Engine.Particles;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Effects;

/// <summary>
/// Drops thrown out of a splash in <see cref="Sectors"/> equal sectors: one emitter a sector, so each can
/// point its drops' tails back at the centre. Each emitter holds up to <see cref="PerSector"/> drops,
/// throws <see cref="Burst"/> through a cone <see cref="Cone"/> degrees wide from <see cref="Radius"/> out,
/// and leans each drop up to <see cref="Tilt"/> degrees off its sector's heading; <see cref="Fall"/> pulls them down.
/// </summary>
public sealed record DropRing(int Sectors, int PerSector, ParticleBurst Burst, float Cone, float Radius, MinMax Speed, float Drag,
    MinMax Lifetime, MinMax Size, float Tilt, float Fall = 0f)
{
    private static readonly Color Water = new(0.9f, 0.97f, 1f, 1f);

    /// <summary>The ring's emitters, named "Drops0" on, below <paramref name="splash"/>.</summary>
    public void AddTo(GameObject splash, Sprite drop, AnimationCurve sizeOverLifetime, Gradient colorOverLifetime)
    {
        float sector = 360f / Sectors;
        for (int k = 0; k < Sectors; k++)
        {
            float direction = sector / 2f + k * sector;
            var d = OneShotEffect.Emitter(splash, $"Drops{k}", drop, PlayFieldOrder.Drops, PerSector);
            d.bursts.Add(Burst);
            d.shape = ParticleShape.Cone;
            d.shapeDirection = direction;
            d.shapeAngle = Cone;
            d.shapeRadius = Radius;
            d.startSpeed = Speed;
            d.drag = Drag;
            d.gravity = new Vector2(0f, -Fall);
            d.startLifetime = Lifetime;
            d.startSize = Size;
            d.startRotation = (direction + 90f - Tilt, direction + 90f + Tilt);
            d.startColor = Water;
            d.sizeOverLifetime = sizeOverLifetime;
            d.colorOverLifetime = colorOverLifetime;
        }
    }
}

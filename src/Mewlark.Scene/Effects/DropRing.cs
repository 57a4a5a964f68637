using Mewlark.Engine.Particles;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Effects;

/// <summary>
/// Drops thrown out of a splash in equal sectors: one emitter a sector, so each can point its drops'
/// tails back at the centre.
/// </summary>
public static class DropRing
{
    private static readonly Color Water = new(0.9f, 0.97f, 1f, 1f);

    /// <summary>
    /// <paramref name="sectors"/> emitters of up to <paramref name="max"/> drops each, named "Drops0" on; a drop
    /// leans up to <paramref name="tilt"/> degrees off its sector's heading. <paramref name="tune"/> sets the
    /// rest of each emitter: its burst, cone, speeds, sizes and fading.
    /// </summary>
    public static void Add(GameObject splash, Sprite drop, int sectors, int max, float tilt, Action<ParticleSystem> tune)
    {
        float sector = 360f / sectors;
        for (int k = 0; k < sectors; k++)
        {
            float direction = sector / 2f + k * sector;
            var d = OneShotEffect.Emitter(splash, $"Drops{k}", drop, PlayFieldOrder.Drops, max);
            d.shape = ParticleShape.Cone;
            d.shapeDirection = direction;
            d.startRotation = (direction + 90f - tilt, direction + 90f + tilt);
            d.startColor = Water;
            tune(d);
        }
    }
}

/*
 * Creates the ObjectPool object and fills its two parallel lists, templates and counts, which
 * share the pool type id as their index. The shared effects go in first, then the entries that
 * each stage's builder in Stages.All returns. Burst describes an effect as a factory that
 * assembles the object when invoked, and Picture sizes its sprite.
 */
using Mewlark.Game.Core;
using Mewlark.Scene.Content;
using Mewlark.Scene.Effects;
using Mewlark.Scene.Prey;
using Mewlark.Scene.Behaviours;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The pool's templates and counts, one per pool type id: the effects every prey shares, and whatever the
/// stages' prey bring (see <see cref="Stages"/>).
/// </summary>
public static class PoolBuilder
{
    public static ObjectPool Build()
    {
        var go = new GameObject("ObjectPool");
        var pool = go.AddComponent<ObjectPool>();
        void Add(int id, Prefab prefab, int count)
        {
            // Both lists grow together, so ids may arrive in any order: id 5 on empty lists adds
            // slots 0 to 5, and slots nobody claims stay null with a count of 0. Adding an id
            // twice keeps the later entry.
            while (pool.objectPrefeb.Count <= id) { pool.objectPrefeb.Add(null); pool.maxObjectUnits.Add(0); }
            pool.objectPrefeb[id] = prefab;
            pool.maxObjectUnits[id] = count;
        }
        Add(Define.ParticleTouchEmpty, Burst("ParticleTouchEmpty", "fx/empty_touch.svg", 160, new Color(1, 1, 1, 0.8f), 0.45f, 0.5f, 1.6f), 8);
        Add(Define.particleTouchNoLoop, TouchFlash.Template(), 10);
        Add(Define.spiderDust, Burst("spiderDust", "fx/glow.svg", 160, new Color(1, 1, 1, 0.7f), 0.5f, 0.5f, 1.6f), 6);
        foreach (var stage in Stages.All)
            foreach (var entry in stage.builder.PoolEntries()) Add(entry.Type, entry.Template, entry.Count);
        return pool;
    }

    private static Sprite Picture(string path, float size)
    {
        // The longer side sets the factor, so the picture keeps its proportions: 320 x 160 at size
        // 160 gives 0.5.
        var (w, h) = Art.Measure(path);
        return Art.Sprite(path, size / MathF.Max(w, h));
    }

    /// <summary>A pooled one-shot effect that grows, fades and parks itself.</summary>
    private static Prefab Burst(string name, string picture, float size, Color tint, float duration, float from, float to, float spin = 0) => new(name, () =>
    {
        var go = new GameObject(name);
        var sr = new GameObject("Sprite", go).AddComponent<SpriteRenderer>();
        sr.sprite = Picture(picture, size);
        sr.color = tint;
        sr.sortingOrder = 30;
        var burst = go.AddComponent<SpriteBurst>();
        burst.target = sr; burst.duration = duration; burst.startScale = from; burst.endScale = to; burst.spin = spin;
        go.AddComponent<ObjectResource>();
        return go;
    });
}

using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Scene.Content;
using Mewlark.Scene.Effects;
using Mewlark.Scene.Prey;
using Mewlark.Scene.StandIns;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The pool's templates and counts, one per pool type id: the effects every prey shares, the stand-ins, and
/// over them whatever the prey stages bring (see <see cref="PreyStages"/>).
/// </summary>
public static class PoolBuilder
{
    public static ObjectPool Build(Transform parent)
    {
        var go = new GameObject("ObjectPool", parent?.gameObject);
        var pool = go.AddComponent<ObjectPool>();
        void Add(int id, Prefab prefab, int count)
        {
            while (pool.objectPrefeb.Count <= id) { pool.objectPrefeb.Add(null); pool.maxObjectUnits.Add(0); }
            pool.objectPrefeb[id] = prefab;
            pool.maxObjectUnits[id] = count;
        }
        Add(Define.ParticleTouchEmpty, Burst("ParticleTouchEmpty", "fx/empty_touch.svg", 160, new Color(1, 1, 1, 0.8f), 0.45f, 0.5f, 1.6f), 8);
        Add(Define.particleTouchNoLoop, TouchFlash.Template(), 10);
        Add(Define.spider, Swimmer("spider", "prey/spider.svg", 200, 140, 3), 6);
        Add(Define.spiderWeb, Burst("spiderWeb", "fx/ripple.svg", 260, new Color(1, 1, 1, 0.6f), 1.2f, 0.3f, 1.2f), 4);
        Add(Define.dandelionBlur, Mote("dandelionBlur"), 10);
        Add(Define.dandelionSeed, Swimmer("dandelionSeed", "prey/dandelion.svg", 160, 90, 10), 10);
        Add(Define.particleTouchDandelion, Burst("particleTouchDandelion", "fx/touch.svg", 200, new Color(1, 0.95f, 0.8f, 1), 0.6f, 0.5f, 1.7f), 6);
        Add(Define.spiderDust, Burst("spiderDust", "fx/glow.svg", 160, new Color(1, 1, 1, 0.7f), 0.5f, 0.5f, 1.6f), 6);
        foreach (var stage in PreyStages.All)
            foreach (var entry in stage.PoolEntries()) Add(entry.Type, entry.Template, entry.Count);
        return pool;
    }

    private static string ArtOr(string path, string fallback) => Art.Exists(path) ? path : fallback;

    private static Sprite Picture(string path, float size)
    {
        path = ArtOr(path, "prey/firefly.svg");
        var (w, h) = Art.Measure(path);
        return Art.Sprite(path, size / MathF.Max(w, h));
    }

    /// <summary>A pooled stand-in prey that swims in from an edge.</summary>
    private static Prefab Swimmer(string name, string picture, float size, float speed, int stamp) => new(name, () =>
    {
        var go = new GameObject(name);
        var body = new GameObject("Body", go);
        var sr = body.AddComponent<SpriteRenderer>();
        body.AddComponent<Invisible>(); // parks the prey once its picture has left the view
        sr.sprite = Picture(picture, size);
        sr.sortingLayer = SortingLayers.Default;
        sr.sortingOrder = 10;
        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        go.AddComponent<CircleCollider2D>().radius = size * 0.45f;
        var prey = go.AddComponent<StandInPrey>();
        prey.swimSpeed = speed;
        prey.touchSound = Sounds.Tap;
        prey.stampType = stamp;
        prey.particleTouch = HeldParticle(go.transform);
        return go;
    });

    /// <summary>The sparkle shown under a finger while it holds a prey.</summary>
    public static GameObject HeldParticle(Transform parent)
    {
        var p = new GameObject("ParticleTouch", parent.gameObject);
        var sr = new GameObject("Sparkle", p).AddComponent<SpriteRenderer>();
        sr.sprite = Picture("fx/touch.svg", 200);
        sr.sortingOrder = 20;
        sr.blend = BlendMode.Additive;
        var burst = p.AddComponent<SpriteBurst>();
        burst.pulse = true; burst.startScale = 0.9f; burst.endScale = 1.25f; burst.startAlpha = 0.9f; burst.spin = 40;
        p.AddComponent<ParticleTouch>();
        p.SetActive(false);
        return p;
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

    private static Prefab Mote(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        var sr = new GameObject("Sprite", go).AddComponent<SpriteRenderer>();
        sr.sprite = Picture("fx/glow.svg", 120);
        sr.color = new Color(1, 1, 1, 0.35f);
        sr.sortingOrder = 1;
        sr.blend = BlendMode.Additive;
        go.AddComponent<AmbientMote>().spriteRenderer = sr;
        return go;
    });
}

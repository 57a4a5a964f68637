using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Prey;

/// <summary>Stage 0: one laser dot darting over the dark carpet, with its glow, its trail and the sparks under a paw.</summary>
public static class LaserBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, () => Array.Empty<PoolEntry>()) { Background = LaserScenery.Backdrop };

    public const int Stamp = 0;
    /// <summary>Diameter of the dot's core picture and of its glow, in world units.</summary>
    public const float DotSize = 120f, GlowSize = 260f;
    /// <summary>
    /// Width of the warm, pale light close round the core: to a cat red reads dim, so the brightness is carried by
    /// this. Its light holds most of the way out and then ends quickly, so it reads as a bright disc, not a haze.
    /// </summary>
    public const float HotGlowSize = 240f;
    /// <summary>Radius of the body: generous, so a paw that lands beside the dot still catches it.</summary>
    public const float TouchRadius = 95f;

    // The dot's physics: light and slippery. The strongest push (15000 x 1.5) held for one 50 Hz step sends
    // it off at about 1100 units a second; damping brings it to rest within three seconds, some 1200 units on, off a wall or two.
    public const float Mass = 0.4f, Damping = 0.9f, Bounciness = 0.6f;

    public const int TrailOrder = PlayFieldOrder.Prey, GlowOrder = PlayFieldOrder.Prey + 1, DotOrder = PlayFieldOrder.Prey + 2, SparkOrder = PlayFieldOrder.Surface;

    public static void BuildStage(GameObject root)
    {
        var go = new GameObject("Laser", root);

        var glow = Picture(go, "Glow", "fx/glow_tight.svg", GlowSize, GlowOrder);
        glow.color = new Color(1f, 0.12f, 0.1f, 0.95f);
        glow.blend = BlendMode.Additive;
        var hot = Picture(go, "HotGlow", "fx/glow_hot.svg", HotGlowSize, GlowOrder);
        hot.color = new Color(1f, 0.74f, 0.64f, 1f);
        hot.blend = BlendMode.Additive;
        var dot = Picture(go, "Dot", "prey/laser_dot.svg", DotSize, DotOrder);

        var trail = new GameObject("Trail", go).AddComponent<ParticleSystem>();
        trail.texture = Art.Sprite("fx/glow_tight.svg", 1f / 128f * 90f);
        trail.sortingOrder = TrailOrder;
        trail.blend = BlendMode.Additive;
        trail.simulationSpace = ParticleSimulationSpace.World;
        trail.looping = true;
        trail.rateOverTime = 70f;
        trail.shape = ParticleShape.Point;
        trail.startSpeed = 0f;
        trail.startLifetime = 0.22f;
        trail.startSize = 90f;
        trail.startColor = new Color(1f, 0.32f, 0.26f, 0.75f);
        trail.sizeOverLifetime = AnimationCurve.Lines((0f, 1f), (1f, 0.25f));
        trail.colorOverLifetime = Gradient.FadeOut();
        trail.maxParticles = 24;

        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Dynamic;
        rb.mass = Mass;
        rb.drag = Damping;
        rb.freezeRotation = true;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = TouchRadius;
        circle.bounciness = Bounciness;
        circle.friction = 0f;

        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        var laser = go.AddComponent<Laser>();
        laser.touchSound = Sounds.Zap;
        laser.crashSound = Sounds.LaserCrash;
        laser.stampType = Stamp;
        laser.particleTouch = Sparks(go);
        LaserScenery.CatchEffect(laser.particleTouch);

        var flicker = go.AddComponent<LaserFlicker>();
        flicker.glow = glow;
        flicker.dot = dot;
        LaserScenery.Ambient(root);
    }

    private static SpriteRenderer Picture(GameObject parent, string name, string path, float size, int order)
    {
        var (w, h) = Art.Measure(path);
        var sr = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        sr.sprite = Art.Sprite(path, size / MathF.Max(w, h));
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>Red sparks spraying from under the paw while it holds the dot; their appearance takes the photo.</summary>
    private static GameObject Sparks(GameObject dot)
    {
        var p = new GameObject("ParticleTouch", dot);
        var sparks = p.AddComponent<ParticleSystem>();
        sparks.texture = Art.Sprite("fx/touch.svg", 1f / 128f * 60f);
        sparks.sortingOrder = SparkOrder;
        sparks.blend = BlendMode.Additive;
        sparks.simulationSpace = ParticleSimulationSpace.World;
        sparks.looping = true;
        sparks.rateOverTime = 26f;
        sparks.bursts.Add(new ParticleBurst(0f, 8, 10));
        sparks.shape = ParticleShape.Circle;
        sparks.shapeRadius = 40f;
        sparks.startSpeed = (180f, 420f);
        sparks.drag = 3f;
        sparks.startLifetime = (0.25f, 0.45f);
        sparks.startSize = (40f, 70f);
        sparks.startRotation = (0f, 90f);
        sparks.rotationOverLifetime = (-200f, 200f);
        sparks.startColor = new Color(1f, 0.35f, 0.28f, 1f);
        sparks.sizeOverLifetime = AnimationCurve.Lines((0f, 1f), (1f, 0.2f));
        sparks.colorOverLifetime = Gradient.FadeOut();
        sparks.maxParticles = 32;
        p.AddComponent<ParticleTouch>();
        p.SetActive(false);
        return p;
    }
}

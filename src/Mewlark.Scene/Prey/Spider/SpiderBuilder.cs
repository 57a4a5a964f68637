using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Prey;

/// <summary>
/// Stage 3, the pale wall: spiders sent by a spawner (each places itself), their eight walking legs,
/// the dust under a paw, and the web thread a grabbed spider shoots.
/// </summary>
public static class SpiderBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, PoolEntries) { Background = SpiderScenery.Backdrop };

    private static IEnumerable<PoolEntry> PoolEntries()
    {
        yield return new(Define.spider, SpiderTemplate(), 6);
        yield return new(Define.spiderWeb, WebTemplate(), 6);
    }

    public const int Stamp = 3;
    /// <summary>World units per pixel of the spider art (the spider walks at scale 1).</summary>
    private const float U = 0.85f;
    /// <summary>Touch area: a little wider than the body, as a paw is not precise.</summary>
    public const float TouchRadius = 100f;
    /// <summary>The wall sensor around the spider's middle.</summary>
    public const float WallSensorRadius = 40f;

    // Orders before the pool number is added: each spider takes ten of its own, so six of them stay below the surface.
    public const int WebOrder = PlayFieldOrder.Floor + 1, ShadowOrder = PlayFieldOrder.Floor + 1, LegOrder = ShadowOrder + 1, BodyOrder = LegOrder + 1;
    public const int DustOrder = PlayFieldOrder.Surface;

    /// <summary>The right legs' angles from the spider's right, front first (the head is toward its local down).</summary>
    private static readonly float[] LegAngles = { -64f, -30f, 6f, 38f };
    /// <summary>Hips in body-art pixels from the middle of the picture, right side.</summary>
    private static readonly Vector2[] Hips = { new(14, -48), new(18, -38), new(18, -27), new(14, -17) };
    /// <summary>Seconds of one stride at animator speed 1 (350 units a second).</summary>
    public const float StrideSeconds = 0.3f;
    public const float StrideDegrees = 15f;

    public static void BuildStage(GameObject root)
    {
        var spawner = new GameObject("SpiderSpawner", root).AddComponent<ObjectSpawner>();
        spawner.objectType = Define.spider;
        spawner.timerMin = 0.8f;
        spawner.timerMax = 2.2f;
        spawner.maxUnits = 4;
        SpiderScenery.Ambient(root);
    }

    // ---------------------------------------------------------------- the spider

    public static Prefab SpiderTemplate()
    {
        var look = new SpiderArt();
        return new Prefab("spider", () => BuildSpider(look));
    }

    private sealed class SpiderArt
    {
        public readonly Sprite body = Art.Sprite("prey/spider_body.svg", U);
        public readonly Sprite leg = Art.Sprite("prey/spider_leg.svg", U, 1f, new Vector2(4f / 110f, 0.5f));
        public readonly Sprite shadow = Art.Sprite("prey/spider_shadow.svg", U * 0.95f);
        public readonly Sprite dust = Art.Sprite("fx/glow.svg", 1f / 128f * 80f);
        public readonly AnimatorController controller = BuildController();
    }

    private static GameObject BuildSpider(SpiderArt art)
    {
        var go = new GameObject("spider");
        go.SetActive(false); // wakes on its first deploy, with everything below in place

        // The body is the spider's own picture: when it has left the view, the spider is done.
        var body = go.AddComponent<SpriteRenderer>();
        body.sprite = art.body;
        body.sortingOrder = BodyOrder;

        var shadow = new GameObject("Shadow", go).AddComponent<SpriteRenderer>();
        shadow.sprite = art.shadow;
        shadow.sortingOrder = ShadowOrder;
        for (int k = 0; k < LegAngles.Length; k++)
        {
            Leg(go, $"LegR{k + 1}", art.leg, Hips[k], LegAngles[k], false);
            Leg(go, $"LegL{k + 1}", art.leg, new Vector2(-Hips[k].X, Hips[k].Y), LegAngles[k], true);
        }

        // A wide solid circle for paws (without a body it pushes nothing and meets no wall), and a small
        // trigger at the middle that feels the walls: a spider walks half out of the view before it turns,
        // peeking past the edge, and now and then gets away for good.
        go.AddComponent<CircleCollider2D>().radius = TouchRadius;
        var sensor = go.AddComponent<CircleCollider2D>();
        sensor.radius = WallSensorRadius;
        sensor.isTrigger = true;

        var animator = go.AddComponent<Animator>();
        animator.controller = art.controller;
        go.AddComponent<AudioSource>();

        var spider = go.AddComponent<Spider>();
        spider.touchSound = Sounds.Tap;
        spider.soundShow = Sounds.SpiderShow;
        spider.stampType = Stamp;
        spider.particleTouch = Dust(go, art.dust);
        SpiderScenery.CatchEffect(spider.particleTouch);
        return go;
    }

    private static void Leg(GameObject spider, string name, Sprite sprite, Vector2 hipPixels, float angle, bool left)
    {
        var sr = new GameObject(name, spider).AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = LegOrder;
        var t = sr.transform;
        t.localPosition = new Vector3(hipPixels.X * U, hipPixels.Y * U, 0f);
        // A left leg is a right one mirrored across the spider's length.
        t.localScale = new Vector3(left ? -1f : 1f, 1f, 1f);
        t.localRotation = Mathx.RotationZ(left ? -angle : angle);
    }

    /// <summary>Wall dust puffing from under the paw while it holds the spider; its appearance takes the photo.</summary>
    private static GameObject Dust(GameObject spider, Sprite puff)
    {
        var p = new GameObject("ParticleTouch", spider);
        var dust = p.AddComponent<ParticleSystem>();
        dust.texture = puff;
        dust.sortingOrder = DustOrder;
        dust.simulationSpace = ParticleSimulationSpace.World;
        dust.looping = true;
        dust.rateOverTime = 12f;
        dust.bursts.Add(new ParticleBurst(0f, 6, 8));
        dust.shape = ParticleShape.Circle;
        dust.shapeRadius = 60f;
        dust.startSpeed = (40f, 130f);
        dust.drag = 1.5f;
        dust.startLifetime = (0.5f, 0.9f);
        dust.startSize = (50f, 100f);
        dust.startColor = new Color(0.42f, 0.36f, 0.3f, 0.45f);
        dust.sizeOverLifetime = AnimationCurve.Lines((0f, 0.6f), (1f, 1.5f));
        dust.colorOverLifetime = new Gradient().AddAlpha(0f, 0f).AddAlpha(0.15f, 1f).AddAlpha(1f, 0f);
        dust.maxParticles = 24;
        p.AddComponent<ParticleTouch>();
        p.SetActive(false);
        return p;
    }

    // ---------------------------------------------------------------- the legs' animations

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Spider");
        c.AddParameter("IsTouched", AnimatorParameterType.Int, -1f);
        c.AddParameter("Speed", AnimatorParameterType.Float, 1f);
        var legs = c.AddLayer("Legs");
        var walk = legs.AddState("Walk", GaitClip("SpiderWalk", StrideSeconds, StrideDegrees, 0.06f, false), speedParameter: "Speed");
        // Held up by a paw: every leg kicks on its own, fast.
        var struggle = legs.AddState("Struggle", GaitClip("SpiderStruggle", 0.18f, 26f, 0.12f, true));
        walk.AddTransition(struggle).When("IsTouched", AnimatorConditionMode.Greater, -0.5f);
        struggle.AddTransition(walk).When("IsTouched", AnimatorConditionMode.Less, -0.5f);
        return c;
    }

    /// <summary>
    /// The alternating four-and-four gait: right 1 and 3 with left 2 and 4, then the other four. Each leg swings
    /// about its hip and draws in a little as it lifts. With <paramref name="scattered"/> every leg keeps a phase of its own.
    /// </summary>
    private static AnimationClip GaitClip(string name, float length, float degrees, float lift, bool scattered)
    {
        var clip = new AnimationClip(name, length, loop: true);
        for (int k = 0; k < LegAngles.Length; k++)
        {
            foreach (bool left in new[] { false, true })
            {
                bool firstSet = (k % 2 == 0) != left;
                float phase = scattered ? (k * 0.37f + (left ? 0.19f : 0f)) % 1f : firstSet ? 0f : 0.5f;
                float sign = left ? -1f : 1f;
                string path = $"{(left ? "LegL" : "LegR")}{k + 1}";
                clip.SetCurve(path, AnimatedProperty.RotationZ, Wave(length, sign * LegAngles[k], sign * degrees, phase));
                clip.SetCurve(path, AnimatedProperty.ScaleX, Wave(length, sign * (1f - lift / 2f), sign * lift / 2f, phase + 0.25f));
            }
        }
        return clip;
    }

    /// <summary>One sine period over <paramref name="length"/> seconds about <paramref name="offset"/>, keyed with exact slopes.</summary>
    private static AnimationCurve Wave(float length, float offset, float amplitude, float phase)
    {
        var c = new AnimationCurve();
        const int n = 8;
        for (int k = 0; k <= n; k++)
        {
            float t = length * k / n;
            float angle = 2f * MathF.PI * (t / length + phase);
            float slope = amplitude * 2f * MathF.PI / length * MathF.Cos(angle);
            c.AddKey(new Keyframe(t, offset + amplitude * MathF.Sin(angle), slope, slope));
        }
        return c;
    }

    // ---------------------------------------------------------------- the web

    public static Prefab WebTemplate()
    {
        var web = Art.Sprite("fx/web.svg", 120f / 128f);
        var thread = Art.Sprite("fx/web_thread.svg", 60f / 64f, SpiderWeb.Reach, new Vector2(0.5f, 0f));
        return new Prefab("spiderWeb", () =>
        {
            var go = new GameObject("spiderWeb");
            go.SetActive(false);
            // The flung web comes first, so it is the picture the web moves.
            var picture = new GameObject("Web", go).AddComponent<SpriteRenderer>();
            picture.sprite = web;
            picture.sortingOrder = WebOrder;
            var container = new GameObject("Container", go);
            var strand = new GameObject("Thread", container).AddComponent<SpriteRenderer>();
            strand.sprite = thread;
            strand.sortingOrder = WebOrder;
            go.AddComponent<SpiderWeb>().transformWebContainer = container.transform;
            return go;
        });
    }
}

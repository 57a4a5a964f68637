using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Builders;
using Mewlark.Scene.Content;
using static Mewlark.Scene.Prey.CurveShapes;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The night meadow: the firefly template (a glowing beetle with beating wings, grown in by its
/// animation), the sparks a pawed firefly trails, the spawner, and the night sky's wide-screen scaler.
/// </summary>
public static class FireflyBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, PoolEntries) { Background = DressBackground };

    public const int Stamp = 8;
    /// <summary>World units per pixel of the firefly art.</summary>
    private const float U = 1.1f;
    /// <summary>Width of the soft light around a firefly, in world units.</summary>
    public const float HaloSize = 420f, LampGlowSize = 200f;
    public const float GrowSeconds = 0.5f;

    private static IEnumerable<PoolEntry> PoolEntries()
    {
        yield return new(Define.firefly, Template(), 10);
    }

    /// <summary>Stage 7: fireflies light up at random places, a few at a time.</summary>
    public static void BuildStage(GameObject root)
    {
        var spawner = new GameObject("FireflySpawner", root).AddComponent<ObjectSpawner>();
        spawner.objectType = Define.firefly;
        spawner.timerMin = 0.4f;
        spawner.timerMax = 1.1f;
        spawner.maxUnits = 6;
    }

    /// <summary>The night sky, which keeps the game's reference resolution on wide screens.</summary>
    private static void DressBackground(RectTransform holder, CanvasScaler scaler)
    {
        FireflyScenery.Backdrop(holder, scaler);
        holder.gameObject.AddComponent<BGFirefly>().canvasScaler = scaler;
    }

    public static Prefab Template()
    {
        var art = new FireflyArt();
        return new Prefab("firefly", () => Build(art));
    }

    private sealed class FireflyArt
    {
        public readonly Sprite halo = Art.Sprite("fx/glow_tight.svg", HaloSize / 128f);
        public readonly Sprite lampGlow = Art.Sprite("fx/glow_tight.svg", LampGlowSize / 128f);
        public readonly Sprite body = Art.Sprite("prey/firefly_body.svg", U);
        // A wing hangs from its root, at the left end of its middle.
        public readonly Sprite wing = Art.Sprite("prey/firefly_wing.svg", U, 1f, new Vector2(0.03f, 0.65f));
        public readonly Sprite spark = Art.Sprite("fx/touch.svg", 60f / 128f);
        public readonly AnimatorController controller = BuildController();
    }

    private static readonly Color HaloTint = new(0.86f, 1f, 0.14f, 0.85f);
    private static readonly Color LampTint = new(1f, 1f, 0.32f, 0.95f);

    private static GameObject Build(FireflyArt art)
    {
        var go = new GameObject("firefly");
        go.SetActive(false);

        // The halo is the firefly's own renderer: when it has left the view the firefly goes out.
        var halo = go.AddComponent<SpriteRenderer>();
        halo.sprite = art.halo;
        halo.color = HaloTint;
        halo.blend = BlendMode.Additive;
        halo.sortingOrder = PlayFieldOrder.Prey;

        int order = PlayFieldOrder.Prey + 1;
        var wingLeft = ChildSprites.Add(go, "WingL", art.wing, new Vector3(-6f, 20f, 0f), order);
        wingLeft.transform.localScale = new Vector3(-1f, 1f, 1f);
        wingLeft.transform.localRotation = Mathx.RotationZ(30f);
        var wingRight = ChildSprites.Add(go, "WingR", art.wing, new Vector3(6f, 20f, 0f), order);
        wingRight.transform.localRotation = Mathx.RotationZ(-30f);
        ChildSprites.Add(go, "Body", art.body, new Vector3(0f, 0f, 0f), order + 1);
        var lamp = ChildSprites.Add(go, "Lamp", art.lampGlow, new Vector3(0f, -28f * U * 1.1f, 0f), order + 2);
        lamp.color = LampTint;
        lamp.blend = BlendMode.Additive;

        // A body of its own, moved by the firefly: its collider comes and goes with it instead of standing alone.
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<CircleCollider2D>().radius = 110f;
        var animator = go.AddComponent<Animator>();
        animator.controller = art.controller;
        go.AddComponent<AudioSource>();

        var firefly = go.AddComponent<Firefly>();
        firefly.touchSound = Sounds.Chirp;
        firefly.soundShow1 = Sounds.FireflyShow1;
        firefly.soundShow2 = Sounds.FireflyShow2;
        firefly.stampType = Stamp;
        firefly.particleTouch = Sparks(go, art.spark);
        return go;
    }


    /// <summary>The touch particle: warm sparks left behind in the air while a pawed firefly races off; it takes the photo.</summary>
    private static GameObject Sparks(GameObject parent, Sprite spark)
    {
        var p = new GameObject("ParticleTouch", parent);
        p.transform.localPosition = new Vector3(0f, -30f, 0f);
        var ps = p.AddComponent<ParticleSystem>();
        ps.texture = spark;
        ps.blend = BlendMode.Additive;
        ps.sortingOrder = PlayFieldOrder.Surface;
        ps.looping = true;
        ps.duration = 1f;
        ps.rateOverTime = 45f;
        ps.bursts.Add(new ParticleBurst(0f, 8));
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 18f;
        ps.startSpeed = (20f, 90f);
        ps.drag = 2f;
        ps.startLifetime = (0.35f, 0.7f);
        ps.startSize = (26f, 58f);
        ps.startRotation = (0f, 90f);
        ps.rotationOverLifetime = (-120f, 120f);
        ps.startColor = new Color(1f, 1f, 0.7f, 1f);
        ps.startColor2 = new Color(0.8f, 1f, 0.35f, 1f);
        ps.sizeOverLifetime = AnimationCurve.Lines((0f, 1f), (1f, 0.2f));
        ps.colorOverLifetime = Gradient.FadeOut();
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = 48;
        p.AddComponent<ParticleTouch>();
        p.SetActive(false);
        return p;
    }

    // ---------------------------------------------------------------- animations

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Firefly");
        c.AddParameter("IsTouched", AnimatorParameterType.Int, -1f);

        // Grows from nothing with a little overshoot, then stays at full size.
        var grow = c.AddLayer("Grow");
        var growIn = grow.AddState("GrowIn", GrowClip());
        var full = grow.AddState("Full", FullClip());
        growIn.AddTransition(full, hasExitTime: true);

        var wings = c.AddLayer("Wings");
        wings.AddState("Beat", WingClip());

        // The lamp breathes slowly; pawed, it flares and flickers fast.
        var lamp = c.AddLayer("Lamp");
        var glow = lamp.AddState("Glow", LampClip(1.8f, 0.45f, 1f));
        var flare = lamp.AddState("Flare", LampClip(0.24f, 0.8f, 1.35f));
        glow.AddTransition(flare).When("IsTouched", AnimatorConditionMode.Greater, -0.5f);
        return c;
    }

    private static AnimationClip GrowClip()
    {
        var scale = Smooth((0f, 0f), (GrowSeconds * 0.7f, 1.12f), (GrowSeconds, 1f));
        return new AnimationClip("FireflyGrow", GrowSeconds)
            .SetCurve("", AnimatedProperty.ScaleX, scale)
            .SetCurve("", AnimatedProperty.ScaleY, scale)
            .SetCurve("", AnimatedProperty.ScaleZ, scale);
    }

    private static AnimationClip FullClip()
    {
        var one = AnimationCurve.Constant(1f);
        return new AnimationClip("FireflyFull", 1f, loop: true)
            .SetCurve("", AnimatedProperty.ScaleX, one)
            .SetCurve("", AnimatedProperty.ScaleY, one)
            .SetCurve("", AnimatedProperty.ScaleZ, one);
    }

    /// <summary>Fast strokes: each wing swings about its root and looks shorter at the top of its stroke.</summary>
    private static AnimationClip WingClip()
    {
        const float length = 0.14f;
        return new AnimationClip("FireflyWings", length, loop: true)
            .SetCurve("WingR", AnimatedProperty.RotationZ, Wave(length, length, _ => 22f, 0f, -30f))
            .SetCurve("WingL", AnimatedProperty.RotationZ, Wave(length, length, _ => -22f, 0f, 30f))
            .SetCurve("WingR", AnimatedProperty.ScaleX, Wave(length, length, _ => 0.18f, 0.25f, 0.82f))
            .SetCurve("WingL", AnimatedProperty.ScaleX, Wave(length, length, _ => -0.18f, 0.25f, -0.82f));
    }

    /// <summary>The halo's and the lamp's light rising and falling between <paramref name="low"/> and <paramref name="high"/> of their tint.</summary>
    private static AnimationClip LampClip(float period, float low, float high)
    {
        float mid = (low + high) / 2f, amp = (high - low) / 2f;
        return new AnimationClip($"FireflyLamp{period}", period, loop: true)
            .SetCurve("", AnimatedProperty.ColorA, Wave(period, period, _ => HaloTint.a * amp, 0f, HaloTint.a * mid))
            .SetCurve("Lamp", AnimatedProperty.ColorA, Wave(period, period, _ => MathF.Min(LampTint.a * amp, 1f - LampTint.a * mid), 0f, MathF.Min(1f, LampTint.a * mid)))
            .SetCurve("Lamp", AnimatedProperty.ScaleX, Wave(period, period, _ => 0.12f * high, 0f, mid))
            .SetCurve("Lamp", AnimatedProperty.ScaleY, Wave(period, period, _ => 0.12f * high, 0f, mid));
    }
}

using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Content;
using Mewlark.Scene.Effects;
using static Mewlark.Scene.Prey.CurveShapes;

namespace Mewlark.Scene.Prey;

/// <summary>
/// Stage 9, the dusk field: the dandelion at the bottom of the view with its sway, the seeds it lets go,
/// the blurred seeds floating up behind them, and the burst a pawed seed leaves.
/// </summary>
public static class DandelionBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, PoolEntries) { Background = DandelionScenery.Backdrop };

    public const int Stamp = 10;
    /// <summary>Height of the plant's head above its foot (the bottom of the view), in world units.</summary>
    public const float HeadHeight = 740f;
    /// <summary>The touchable plant stands a little below its head's middle, so seeds leave from the top of the head.</summary>
    public const float PlantHeight = HeadHeight - 20f;
    public const float HeadSize = 330f, SeedHeight = 180f, BlurSize = 210f;
    public const float SeedTouchRadius = 95f, HeadTouchRadius = 165f;

    // Blurs drift behind everything; the plant, then the seeds over it; a burst over every prey.
    public const int BlurOrder = PlayFieldOrder.Floor, StemOrder = PlayFieldOrder.Prey, HeadOrder = PlayFieldOrder.Prey + 1;
    public const int SeedOrder = PlayFieldOrder.Prey + 2, BurstOrder = PlayFieldOrder.Surface;

    // The blur's physics: heavy enough that an impulse of 300 to 800 lifts it at 100 to 270 units a second,
    // and damped so it slows between impulses and rises in soft surges.
    public const float BlurMass = 3f, BlurDamping = 1f;

    private static IEnumerable<PoolEntry> PoolEntries()
    {
        yield return new(Define.dandelionSeed, SeedTemplate(), 12);
        yield return new(Define.dandelionBlur, BlurTemplate(), 10);
        yield return new(Define.particleTouchDandelion, BurstTemplate(), 6);
    }

    // ---------------------------------------------------------------- the stage and the plant

    public static void BuildStage(GameObject root)
    {
        var blurs = new GameObject("BlurSpawner", root).AddComponent<ObjectSpawner>();
        blurs.objectType = Define.dandelionBlur;
        blurs.timerMin = 0.5f;
        blurs.timerMax = 1.4f;
        blurs.maxUnits = 8;
        BuildPlant(root);
    }

    private static void BuildPlant(GameObject root)
    {
        var anchor = new GameObject("DandelionAnchor", root);
        var go = new GameObject("Dandelion", anchor);
        go.transform.localPosition = new Vector3(0f, PlantHeight, 0f);

        // The plant sways about its foot; the touchable object stays put at the head.
        var plant = new GameObject("Plant", go);
        plant.transform.localPosition = new Vector3(0f, -PlantHeight, 0f);
        float sh = Art.Measure("prey/dandelion_plant.svg").height;
        var stem = new GameObject("Stem", plant).AddComponent<SpriteRenderer>();
        stem.sprite = Art.Sprite("prey/dandelion_plant.svg", HeadHeight / (sh - 20f), 1f, new Vector2(0.5f, 0f));
        stem.sortingOrder = StemOrder;
        var head = new GameObject("Head", plant).AddComponent<SpriteRenderer>();
        head.sprite = Art.Sprite("prey/dandelion_head.svg", HeadSize / Art.Measure("prey/dandelion_head.svg").width);
        head.sortingOrder = HeadOrder;
        head.transform.localPosition = new Vector3(0f, HeadHeight, 0f);

        var touchArea = go.AddComponent<CircleCollider2D>();
        touchArea.radius = HeadTouchRadius;
        touchArea.offset = new Vector2(0f, HeadHeight - PlantHeight);

        var animator = go.AddComponent<Animator>();
        animator.controller = PlantController();
        var audio = go.AddComponent<AudioSource>();
        audio.clip = Sounds.DandelionRelease;

        var group = go.AddComponent<DandelionGroup>();
        group.positionAnchor = anchor.transform;
        group.touchSound = Sounds.DandelionRelease;
        group.stampType = Stamp;
    }

    private static AnimatorController PlantController()
    {
        var c = new AnimatorController("Dandelion");
        c.AddParameter("IsTouched", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Sway");
        var idle = layer.AddState("Breeze", BreezeClip());
        var shake = layer.AddState("Shaken", ShakenClip());
        var again = layer.AddState("BreezeAgain", idle.clip);
        idle.AddTransition(shake).When("IsTouched");
        again.AddTransition(shake).When("IsTouched");
        shake.AddTransition(again, hasExitTime: true);
        // A paw while it still shakes starts the shake over.
        shake.AddTransition(shake).When("IsTouched");
        return c;
    }

    /// <summary>A slow evening breeze: the plant leans a little, the head nods a little behind it.</summary>
    private static AnimationClip BreezeClip()
    {
        const float length = 3.6f;
        return new AnimationClip("DandelionBreeze", length, loop: true)
            .SetCurve("Plant", AnimatedProperty.RotationZ, Wave(length, length, _ => 1.6f, 0f))
            .SetCurve("Plant/Head", AnimatedProperty.RotationZ, Wave(length, length, _ => 3f, 0.15f));
    }

    /// <summary>Pawed: the stem whips over and rings out, the head squashes and springs back.</summary>
    private static AnimationClip ShakenClip()
    {
        const float length = 1.3f;
        return new AnimationClip("DandelionShaken", length)
            .SetCurve("Plant", AnimatedProperty.RotationZ, Smooth((0f, 0f), (0.1f, 6f), (0.32f, -4.2f), (0.55f, 2.6f), (0.8f, -1.4f), (1.05f, 0.5f), (length, 0f)))
            .SetCurve("Plant/Head", AnimatedProperty.ScaleX, Smooth((0f, 1f), (0.08f, 1.08f), (0.22f, 0.95f), (0.4f, 1.02f), (0.6f, 1f)))
            .SetCurve("Plant/Head", AnimatedProperty.ScaleY, Smooth((0f, 1f), (0.08f, 0.92f), (0.22f, 1.05f), (0.4f, 0.99f), (0.6f, 1f)));
    }

    // ---------------------------------------------------------------- seeds and blurs

    public static Prefab SeedTemplate()
    {
        var looks = new Sprite[3];
        for (int k = 0; k < looks.Length; k++)
        {
            string path = $"prey/dandelion_seed{k}.svg";
            looks[k] = Art.Sprite(path, SeedHeight / Art.Measure(path).height);
        }
        return new Prefab("dandelionSeed", () =>
        {
            var go = new GameObject("dandelionSeed");
            go.SetActive(false);
            // Its own picture: once that has drifted out of the view, the seed is done.
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = looks[0];
            sr.sortingOrder = SeedOrder;
            go.AddComponent<CircleCollider2D>().radius = SeedTouchRadius;
            go.AddComponent<Animator>();
            var seed = go.AddComponent<DadelionSeed>();
            seed.sprites = looks;
            seed.stampType = Stamp;
            return go;
        });
    }

    public static Prefab BlurTemplate()
    {
        var picture = Art.Sprite("fx/dandelion_blur.svg", BlurSize / 128f);
        return new Prefab("dandelionBlur", () =>
        {
            var go = new GameObject("dandelionBlur");
            go.SetActive(false);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = picture;
            sr.sortingOrder = BlurOrder;
            sr.blend = BlendMode.Additive;
            // Faint and cool, so they stay behind the white seeds instead of lighting the sky around them.
            sr.color = new Color(0.78f, 0.74f, 1f, 0.2f);
            // No collider: the blurs float through the walls and out of the view.
            var rb = go.AddComponent<Rigidbody2D>();
            rb.mass = BlurMass;
            rb.drag = BlurDamping;
            rb.freezeRotation = true;
            go.AddComponent<RiseFromBelow>();
            go.AddComponent<DandelionBlur>();
            return go;
        });
    }

    // ---------------------------------------------------------------- the burst

    /// <summary>A pawed seed's end: its hairs fly apart and drift, with a soft flash and a burst sound.</summary>
    public static Prefab BurstTemplate()
    {
        var fluff = Art.Sprite("fx/fluff.svg", 60f / 64f);
        var glow = Art.Sprite("fx/glow.svg", 220f / 128f);
        return new Prefab("particleTouchDandelion", () =>
        {
            var go = OneShotEffect.Root("particleTouchDandelion");
            go.AddComponent<AudioSource>();
            go.AddComponent<ParticleTouchDandelion>().touchSounds = Sounds.DandelionBursts;

            // The hairs live longest: when they are gone, the burst goes back to the pool.
            var hairs = go.AddComponent<ParticleSystem>();
            OneShotEffect.Burst(hairs, fluff, BurstOrder, 18);
            hairs.bursts.Add(new ParticleBurst(0f, 12, 16));
            hairs.shape = ParticleShape.Circle;
            hairs.shapeRadius = 20f;
            hairs.startSpeed = (260f, 620f);
            hairs.drag = 3.2f;
            hairs.gravity = new Vector2(0f, 60f);
            hairs.startLifetime = (0.8f, 1.2f);
            hairs.startSize = (36f, 64f);
            hairs.startRotation = (0f, 360f);
            hairs.rotationOverLifetime = (-120f, 120f);
            hairs.colorOverLifetime = new Gradient().AddAlpha(0f, 1f).AddAlpha(0.6f, 0.8f).AddAlpha(1f, 0f);
            hairs.sizeOverLifetime = AnimationCurve.Lines((0f, 0.7f), (0.3f, 1f), (1f, 0.8f));
            OneShotEffect.SwitchOffWhenDone(go);

            var flash = OneShotEffect.FlashEmitter(go, "Glow", glow, BurstOrder, 0.35f, 200f, 0.5f, 1.2f);
            flash.startColor = new Color(1f, 0.95f, 0.85f, 0.45f);
            return go;
        });
    }
}

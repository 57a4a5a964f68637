using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Builders;
using Mewlark.Scene.Content;
using static Mewlark.Scene.Prey.CurveShapes;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The meadow: a monarch butterfly whose wings beat as it curves across the view, trailing golden
/// powder; a paw holding it makes it flutter fast under a sparkle that keeps still.
/// </summary>
public static class ButterflyBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, NoPoolEntries) { Background = ButterflyScenery.Backdrop };

    public const int Stamp = 4;
    /// <summary>World units per pixel of the butterfly art: about 300 units from wing tip to wing tip.</summary>
    private const float U = 1.3f;
    /// <summary>Where the wings meet the body, in the body's units.</summary>
    private const float WingRootY = 12f;

    private static IEnumerable<PoolEntry> NoPoolEntries() => Array.Empty<PoolEntry>();

    public static void BuildStage(GameObject root)
    {
        ButterflyScenery.Ambient(root);
        var go = new GameObject("Butterfly", root);
        var shadow = new GameObject("Shadow", go).AddComponent<SpriteRenderer>();
        shadow.sprite = Art.Sprite("fx/glow.svg", 260f / 128f);
        shadow.color = new Color(0.12f, 0.2f, 0.05f, 0.28f);
        shadow.sortingOrder = PlayFieldOrder.Shadows;
        shadow.transform.localPosition = new Vector3(30f, -45f, 0f);
        shadow.transform.localScale = new Vector3(1f, 0.75f, 1f);

        // A wing hangs from its root, the middle of its right edge (the left wing; the right one is mirrored).
        var wing = Art.Sprite("prey/butterfly_wing.svg", U, 1f, new Vector2(1f, 0.53f));
        var left = ChildSprites.Add(go, "WingL", wing, new Vector3(-2f, WingRootY, 0f), PlayFieldOrder.Prey);
        var right = ChildSprites.Add(go, "WingR", wing, new Vector3(2f, WingRootY, 0f), PlayFieldOrder.Prey);
        right.transform.localScale = new Vector3(-1f, 1f, 1f);
        ChildSprites.Add(go, "Body", Art.Sprite("prey/butterfly_body.svg", U), new Vector3(0f, -4f, 0f), PlayFieldOrder.Prey + 1);

        go.AddComponent<CircleCollider2D>().radius = 150f;
        go.AddComponent<Animator>().controller = BuildController();
        go.AddComponent<AudioSource>();
        var butterfly = go.AddComponent<Butterfly>();
        butterfly.touchSound = Sounds.Sparkle;
        butterfly.showUpSound = Sounds.ButterflyShowUp;
        butterfly.stampType = Stamp;
        butterfly.particlePowder = Powder(go);
        butterfly.particleTouch = HeldSparkle(go);
        ButterflyScenery.CatchEffect(butterfly.particleTouch);
    }


    /// <summary>Golden dust left hanging in the air behind the flying butterfly.</summary>
    private static GameObject Powder(GameObject parent)
    {
        var p = new GameObject("ParticlePowder", parent);
        p.transform.localPosition = new Vector3(0f, -30f, 0f);
        var ps = p.AddComponent<ParticleSystem>();
        // Drawn over the meadow, not added to it: added light hardly shows on the pale grass.
        ps.texture = Art.Sprite("fx/glow.svg", 40f / 128f);
        ps.sortingOrder = PlayFieldOrder.Prey - 1;
        ps.looping = true;
        ps.duration = 1f;
        ps.rateOverTime = 30f;
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 40f;
        ps.startSpeed = (5f, 30f);
        ps.gravity = new Vector2(0f, -40f);
        ps.startLifetime = (0.8f, 1.5f);
        ps.startSize = (14f, 36f);
        ps.startColor = new Color(1f, 0.7f, 0.15f, 1f);
        ps.startColor2 = new Color(1f, 0.9f, 0.45f, 1f);
        ps.sizeOverLifetime = AnimationCurve.Lines((0f, 1f), (1f, 0.3f));
        ps.colorOverLifetime = new Gradient().AddAlpha(0f, 0f).AddAlpha(0.1f, 1f).AddAlpha(1f, 0f);
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = 60;
        return p;
    }

    /// <summary>The touch particle: a sparkle over the held butterfly that keeps its turn while the butterfly twists; it takes the photo.</summary>
    private static GameObject HeldSparkle(GameObject parent)
    {
        var p = new GameObject("ParticleTouch", parent);
        var star = new GameObject("Star", p).AddComponent<SpriteRenderer>();
        star.sprite = Art.Sprite("fx/touch.svg", 230f / 128f);
        star.color = new Color(1f, 0.95f, 0.75f, 0.75f);
        star.blend = BlendMode.Additive;
        star.sortingOrder = PlayFieldOrder.Flash;
        var ps = p.AddComponent<ParticleSystem>();
        ps.texture = Art.Sprite("fx/touch.svg", 50f / 128f);
        ps.blend = BlendMode.Additive;
        ps.sortingOrder = PlayFieldOrder.Glow;
        ps.looping = true;
        ps.duration = 1f;
        ps.rateOverTime = 14f;
        ps.bursts.Add(new ParticleBurst(0f, 6));
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 90f;
        ps.startSpeed = (20f, 70f);
        ps.startLifetime = (0.4f, 0.8f);
        ps.startSize = (24f, 50f);
        ps.startRotation = (0f, 90f);
        ps.startColor = new Color(1f, 0.92f, 0.6f, 1f);
        ps.colorOverLifetime = Gradient.FadeOut();
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = 24;
        p.AddComponent<ParticleTouch>();
        p.SetActive(false);
        return p;
    }

    // ---------------------------------------------------------------- animations

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Butterfly");
        c.AddParameter("IsTouched", AnimatorParameterType.Int, -1f);
        // Slow, wide beats in flight; held, quick shallow flutters.
        var wings = c.AddLayer("Wings");
        var fly = wings.AddState("Fly", WingClip("ButterflyFly", 0.34f, 0.28f));
        var flutter = wings.AddState("Flutter", WingClip("ButterflyFlutter", 0.12f, 0.55f));
        fly.AddTransition(flutter).When("IsTouched", AnimatorConditionMode.Greater, -0.5f);
        flutter.AddTransition(fly).When("IsTouched", AnimatorConditionMode.Less, -0.5f);
        return c;
    }

    /// <summary>Wings closing up to <paramref name="folded"/> of their width and opening again; the body bobs with each stroke.</summary>
    private static AnimationClip WingClip(string name, float period, float folded)
    {
        float mid = (1f + folded) / 2f, amp = (1f - folded) / 2f;
        return new AnimationClip(name, period, loop: true)
            .SetCurve("WingL", AnimatedProperty.ScaleX, Wave(period, period, _ => amp, 0.25f, mid))
            .SetCurve("WingR", AnimatedProperty.ScaleX, Wave(period, period, _ => -amp, 0.25f, -mid))
            .SetCurve("Body", AnimatedProperty.PositionY, Wave(period, period, _ => 3f, 0.25f, -4f))
            .SetCurve("Shadow", AnimatedProperty.ScaleX, Wave(period, period, _ => 0.15f, 0.25f, 0.85f));
    }
}

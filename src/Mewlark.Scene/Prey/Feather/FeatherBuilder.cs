using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Prey;
using Mewlark.Scene.Content;
using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The rug: one soft feather that drifts, sweeps or darts in from the sides, swaying as it goes, with a
/// spray of feathers and a flash when pawed.
/// </summary>
public static class FeatherBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, Enumerable.Empty<PoolEntry>) { Background = FeatherScenery.Backdrop };

    /// <summary>World units per pixel of the feather art (it is 420 pixels long).</summary>
    private const float U = 1f;
    public const int Stamp = 2;
    public const int ShadowOrder = 5, FeatherOrder = 10, FlashOrder = 49, BurstOrder = 50;
    public const string LeftState = "Left", RightState = "Right", NeutralState = "Neutral";

    /// <summary>Stage 2: the feather; it places itself for every appearance.</summary>
    public static void BuildStage(GameObject root)
    {
        BuildFeather(root);
        FeatherScenery.Ambient(root);
    }

    public static Feather BuildFeather(GameObject root)
    {
        var go = new GameObject("Feather", root);
        go.transform.position = new Vector3(5000f, 5000f, 0f);
        var plume = Art.Sprite("prey/feather_plume.svg", U);

        // The picture comes first below the feather, so its renderer is the one the feather fades.
        var tilt = new GameObject("Tilt", go);
        var bodyObject = new GameObject("Body", tilt);
        var body = bodyObject.AddComponent<SpriteRenderer>();
        body.sprite = plume;
        body.sortingOrder = FeatherOrder;
        var shadow = new GameObject("Shadow", go).AddComponent<SpriteRenderer>();
        shadow.sprite = plume;
        shadow.sortingOrder = ShadowOrder;

        var touchArea = go.AddComponent<CapsuleCollider2D>();
        // Wider than the vane: a paw that lands beside a feather in flight still catches it.
        touchArea.size = new Vector2(210f * U, 430f * U);

        var animator = go.AddComponent<Animator>();
        animator.controller = BuildController();
        go.AddComponent<AudioSource>();

        var feather = go.AddComponent<Feather>();
        feather.showSound = Sounds.FeatherShow;
        feather.touchSound = Sounds.Whoosh;
        feather.stampType = Stamp;
        feather.particleTouch = BuildFlash(go);
        FeatherScenery.CatchEffect(feather.particleTouch);
        feather.particleFeather = BuildBurst(go);

        var look = go.AddComponent<FeatherLook>();
        look.tilt = tilt.transform;
        look.body = body;
        look.shadow = shadow;
        return feather;
    }

    /// <summary>A soft flash where the paw landed; the feather takes its own photo.</summary>
    private static GameObject BuildFlash(GameObject feather)
    {
        var go = new GameObject("particleTouch", feather);
        go.SetActive(false);
        var flash = OneShotEffect.Flash(go.AddComponent<ParticleSystem>(), Art.Sprite("fx/glow.svg", 400f / 128f), FlashOrder,
            0.6f, 400f, 0.4f, 1.2f, BlendMode.Alpha);
        flash.startColor = new Color(1f, 1f, 1f, 0.7f);
        return go;
    }

    /// <summary>Little feathers thrown out, tumbling and drifting down as they fade.</summary>
    private static ParticleSystem BuildBurst(GameObject feather)
    {
        var ps = new GameObject("particleFeather", feather).AddComponent<ParticleSystem>();
        OneShotEffect.Burst(ps, Art.Sprite("fx/feather_wisp.svg", 60f / 64f), BurstOrder, 16);
        ps.playOnEnable = false;
        ps.bursts.Add(new ParticleBurst(0f, 10, 14));
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 90f;
        ps.startSpeed = (180f, 520f);
        ps.drag = 2.6f;
        ps.gravity = new Vector2(0f, -120f);
        ps.startLifetime = (0.9f, 1.6f);
        ps.startSize = (40f, 80f);
        ps.startRotation = (0f, 360f);
        ps.rotationOverLifetime = (-220f, 220f);
        ps.sizeOverLifetime = AnimationCurve.Lines((0f, 0.7f), (0.25f, 1f), (1f, 0.85f));
        ps.colorOverLifetime = new Gradient().AddAlpha(0f, 1f).AddAlpha(0.7f, 0.85f).AddAlpha(1f, 0f);
        return ps;
    }


    // ---------------------------------------------------------------- animations

    /// <summary>A sway for each direction of flight: leaning into it, rocking and fluttering its barbs.</summary>
    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Feather");
        c.AddParameter("Left", AnimatorParameterType.Trigger);
        c.AddParameter("Right", AnimatorParameterType.Trigger);
        c.AddParameter("Neutral", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Sway");
        var neutral = layer.AddState(NeutralState, SwayClip(NeutralState, 0f, 7f, 1.1f));
        var left = layer.AddState(LeftState, SwayClip(LeftState, 14f, 9f, 1.5f));
        var right = layer.AddState(RightState, SwayClip(RightState, -14f, 9f, 1.5f));
        layer.defaultState = neutral;
        foreach (var (state, trigger) in new[] { (neutral, "Neutral"), (left, "Left"), (right, "Right") })
            layer.AddAnyStateTransition(state).When(trigger).canTransitionToSelf = false;
        return c;
    }

    /// <summary>
    /// A loop of <paramref name="period"/> seconds: the feather asks to lean by <paramref name="lean"/>
    /// degrees (it settles into it gently), rocks <paramref name="rock"/> either side, slides a little to
    /// and fro, and its vane narrows and widens as the air catches it.
    /// </summary>
    private static AnimationClip SwayClip(string name, float lean, float rock, float period)
    {
        var rotation = new AnimationCurve();
        var slide = new AnimationCurve();
        const int keys = 12;
        for (int i = 0; i <= keys; i++)
        {
            float t = period * i / keys;
            float w = 2f * MathF.PI * t / period;
            float k = 2f * MathF.PI / period;
            rotation.AddKey(new Keyframe(t, rock * MathF.Sin(w), rock * k * MathF.Cos(w), rock * k * MathF.Cos(w)));
            slide.AddKey(new Keyframe(t, 22f * MathF.Sin(w), 22f * k * MathF.Cos(w), 22f * k * MathF.Cos(w)));
        }
        return new AnimationClip(name, period, loop: true)
            .SetCustomCurve("", AnimationCurve.Constant(lean), static (go, v) => { var look = go.GetComponent<FeatherLook>(); if (look != null) look.lean = v; })
            .SetCurve("Tilt/Body", AnimatedProperty.RotationZ, rotation)
            .SetCurve("Tilt/Body", AnimatedProperty.PositionX, slide)
            .SetCurve("Tilt/Body", AnimatedProperty.ScaleX, AnimationCurve.Smooth((0f, 1f), (period * 0.3f, 0.9f), (period * 0.65f, 1.04f), (period, 1f)));
    }
}

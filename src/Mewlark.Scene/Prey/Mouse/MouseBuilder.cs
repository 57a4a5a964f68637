using Mewlark.Engine.Particles;
using Mewlark.Engine.Paths;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Builders;
using Mewlark.Scene.Content;
using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The wooden floor: a mouse that runs curved paths made up from the stage's entry, through and waypoint
/// pools, with running legs, a swinging tail and a pinned pose, and a rug it can run under.
/// </summary>
public static class MouseBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, Enumerable.Empty<PoolEntry>) { Background = MouseScenery.Backdrop };

    /// <summary>World units per pixel of the mouse art (the body is 240 pixels long).</summary>
    private const float U = 1f;
    public const int Stamp = 1;
    public const int ShadowOrder = 5, LegOrder = 9, BodyOrder = 10, RugOrder = 40, DustOrder = 45;

    public const string IdleState = "Idle", RunState = "Run", PinnedState = "Pinned";

    /// <summary>Stage 1: the path generator and its point pools, the running mouse and the rug.</summary>
    public static void BuildStage(GameObject root)
    {
        var view = Camera.main?.viewRect ?? new Rect(-540, -960, 1080, 1920);
        var path = new GameObject("MousePath", root).AddComponent<PathComponent>();
        BuildPointPools(root, view, path);
        BuildMouse(root, path, BuildRug(root, view));
        MouseScenery.Ambient(root);
    }

    // ---------------------------------------------------------------- the pools

    /// <summary>
    /// Entry points just beyond the edges, each with a through point inside the same edge, and waypoints
    /// spread over the floor. They lie below the generator, which spreads them out on wide screens, so
    /// they are laid out at the size they will have after that.
    /// </summary>
    private static PathGenerator BuildPointPools(GameObject root, Rect view, PathComponent path)
    {
        var go = new GameObject("PathGenerator", root);
        go.SetActive(false); // its creation step runs once every point is in place
        var generator = go.AddComponent<PathGenerator>();
        generator.pathCreator = path;
        float scale = view.width / view.height >= PathGenerator.WideRatio ? PathGenerator.WideScale : 1f;
        float hw = view.width / 2f / scale, hh = view.height / 2f / scale;
        float beyond = 170f / scale, inside = 230f / scale;

        void Edge(float ex, float ey, float tx, float ty)
        {
            generator.anchorPointsPool.Add(Point(go, $"Entry{generator.anchorPointsPool.Count}", ex, ey));
            generator.anchorPointsThroughPool.Add(Point(go, $"Through{generator.anchorPointsThroughPool.Count}", tx, ty));
        }
        foreach (float f in new[] { -0.6f, 0f, 0.6f })
        {
            Edge(-hw - beyond, f * hh, -hw + inside, f * hh * 0.9f);
            Edge(hw + beyond, f * hh, hw - inside, f * hh * 0.9f);
        }
        foreach (float f in new[] { -0.45f, 0.45f })
        {
            Edge(f * hw, hh + beyond, f * hw * 0.8f, hh - inside);
            Edge(f * hw, -hh - beyond, f * hw * 0.8f, -hh + inside);
        }
        (float x, float y)[] waypoints =
        {
            (-0.55f, 0.62f), (0.5f, 0.7f), (0f, 0.3f), (-0.6f, 0.05f), (0.62f, -0.02f),
            (0.1f, -0.3f), (-0.45f, -0.62f), (0.5f, -0.66f), (-0.15f, 0.75f),
        };
        foreach (var (x, y) in waypoints)
            generator.waypointsPool.Add(Point(go, $"Waypoint{generator.waypointsPool.Count}", x * hw * 0.8f, y * hh * 0.85f));
        go.SetActive(true);
        return generator;
    }

    private static GameObject Point(GameObject parent, string name, float x, float y)
    {
        var p = new GameObject(name, parent);
        p.transform.localPosition = new Vector3(x, y, 0f);
        return p;
    }

    // ---------------------------------------------------------------- the rug

    /// <summary>A rug lying across the lower-left corner, drawn over the mouse: it can run under it and hide.</summary>
    private static GameObject BuildRug(GameObject root, Rect view)
    {
        var rug = new GameObject("MouseRug", root);
        rug.SetActive(false);
        var sr = rug.AddComponent<SpriteRenderer>();
        float width = view.height * 0.36f;
        var (w, _) = Art.Measure("prey/mouse_rug.svg");
        sr.sprite = Art.Sprite("prey/mouse_rug.svg", width / w);
        sr.sortingOrder = RugOrder;
        rug.transform.position = new Vector3(view.xMin + width * 0.18f, view.yMin + view.height * 0.16f, 0f);
        rug.transform.rotation = Mathx.RotationZ(14f);
        return rug;
    }

    // ---------------------------------------------------------------- the mouse

    private sealed class MouseArt
    {
        public readonly Sprite body = Art.Sprite("prey/mouse_body.svg", U);
        public readonly Sprite foot = Art.Sprite("prey/mouse_foot.svg", U);
        // The tail pieces hang from their right-hand end, toward the body.
        public readonly Sprite tail = Art.Sprite("prey/mouse_tail.svg", U, 1f, new Vector2(1f, 0.5f));
        public readonly Sprite shadow = Art.Sprite("fx/foil_shadow.svg", U);
    }

    /// <summary>Local point of a body-art pixel (the body's pivot is its centre, 120, 80; y up).</summary>
    private static Vector3 BodyPoint(float px, float py) => new((px - 120f) * U, (80f - py) * U, 0f);

    private static Mouse BuildMouse(GameObject root, PathComponent path, GameObject rug)
    {
        var art = new MouseArt();
        var runner = new GameObject("MouseRunner", root);
        var follower = runner.AddComponent<PathFollower>();
        follower.pathCreator = path;
        follower.speed = 0f; // stays at the start of the first path until the mouse sets off

        var go = new GameObject("mouse", runner);
        var body = go.AddComponent<SpriteRenderer>();
        body.sprite = art.body;
        body.sortingOrder = BodyOrder;

        var shadow = ChildSprites.Add(go, "Shadow", art.shadow, Vector3.Zero, ShadowOrder);
        shadow.transform.localScale = new Vector3(1.05f, 0.7f, 1f);
        shadow.color = new Color(1f, 1f, 1f, 0.55f);
        ChildSprites.Add(go, "FootFL", art.foot, BodyPoint(170, 42), LegOrder);
        ChildSprites.Add(go, "FootFR", art.foot, BodyPoint(170, 118), LegOrder);
        ChildSprites.Add(go, "FootBL", art.foot, BodyPoint(70, 34), LegOrder);
        ChildSprites.Add(go, "FootBR", art.foot, BodyPoint(70, 126), LegOrder);
        var tail1 = ChildSprites.Add(go, "Tail1", art.tail, BodyPoint(34, 80), LegOrder);
        var tail2 = ChildSprites.Add(tail1.gameObject, "Tail2", art.tail, new Vector3(-76f * U, 0f, 0f), LegOrder);
        tail2.transform.localScale = new Vector3(0.9f, 0.75f, 1f);
        var tail3 = ChildSprites.Add(tail2.gameObject, "Tail3", art.tail, new Vector3(-76f * U, 0f, 0f), LegOrder);
        tail3.transform.localScale = new Vector3(0.9f, 0.7f, 1f);

        var touchArea = go.AddComponent<CircleCollider2D>();
        touchArea.radius = 112f * U;
        touchArea.offset = BodyPoint(135, 80).XY();

        var animator = go.AddComponent<Animator>();
        animator.controller = BuildController();
        go.AddComponent<AudioSource>();

        var mouse = go.AddComponent<Mouse>();
        mouse.touchSound = Sounds.Squeak;
        mouse.stampType = Stamp;
        mouse.particleTouch = BuildPinDust(go);
        MouseScenery.CatchEffect(mouse.particleTouch);
        go.AddComponent<MouseFrontLayer>().mouseFrontLayer = rug;

        var look = go.AddComponent<MouseLook>();
        look.follower = follower;
        look.body = go.transform;
        look.shadow = shadow.transform;
        return mouse;
    }


    /// <summary>The touch particle: dust kicked up round the pinned mouse and a flash; it takes the photo.</summary>
    private static GameObject BuildPinDust(GameObject mouse)
    {
        var go = new GameObject("particleTouch", mouse);
        go.SetActive(false);
        go.transform.localPosition = BodyPoint(135, 80);
        go.AddComponent<ParticleTouch>();

        var dust = go.AddComponent<ParticleSystem>();
        OneShotEffect.Burst(dust, Art.Sprite("fx/glow.svg", 90f / 128f), DustOrder, 12);
        dust.bursts.Add(new ParticleBurst(0f, 8, 11));
        dust.shape = ParticleShape.Circle;
        dust.shapeRadius = 70f;
        dust.startSpeed = (120f, 300f);
        dust.drag = 3f;
        dust.startLifetime = (0.45f, 0.8f);
        dust.startSize = (60f, 120f);
        dust.startColor = new Color(0.93f, 0.85f, 0.7f, 0.85f);
        dust.sizeOverLifetime = AnimationCurve.EaseOut(0f, 0.5f, 1f, 1.4f);
        dust.colorOverLifetime = Gradient.FadeOut();

        var flash = OneShotEffect.FlashEmitter(go, "Flash", Art.Sprite("fx/touch.svg", 300f / 128f), DustOrder + 1, 0.32f, 260f,
            0.5f, 1.2f, BlendMode.Alpha);
        flash.startColor = new Color(1f, 0.97f, 0.85f, 0.9f);
        flash.startRotation = (0f, 90f);
        return go;
    }


    // ---------------------------------------------------------------- animations

    /// <summary>Waiting, running (paced by the follower's speed) and pinned under a paw.</summary>
    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Mouse");
        c.AddParameter("IsTouched", AnimatorParameterType.Int, -1f);
        c.AddParameter(MouseLook.PaceParameter, AnimatorParameterType.Float, 0f);
        var layer = c.AddLayer("Mouse");
        var idle = layer.AddState(IdleState, IdleClip());
        var run = layer.AddState(RunState, RunClip(), speedParameter: MouseLook.PaceParameter);
        var pinned = layer.AddState(PinnedState, PinnedClip());
        layer.defaultState = idle;
        idle.AddTransition(run).When(MouseLook.PaceParameter, AnimatorConditionMode.Greater, 0.01f);
        run.AddTransition(idle).When(MouseLook.PaceParameter, AnimatorConditionMode.Less, 0.01f);
        var pin = layer.AddAnyStateTransition(pinned).When("IsTouched", AnimatorConditionMode.Greater, -0.5f);
        pin.canTransitionToSelf = false;
        pinned.AddTransition(idle).When("IsTouched", AnimatorConditionMode.Less, -0.5f);
        return c;
    }

    private static readonly (string foot, float px, float py)[] Feet =
    {
        ("FootFL", 170, 42), ("FootFR", 170, 118), ("FootBL", 70, 34), ("FootBR", 70, 126),
    };

    /// <summary>Feet where they stand, breathing, the tail curling slowly.</summary>
    private static AnimationClip IdleClip()
    {
        const float length = 1.6f;
        var clip = new AnimationClip("MouseIdle", length, loop: true)
            .SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Constant(1f))
            .SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.Smooth((0f, 1f), (0.8f, 1.035f), (length, 1f)));
        foreach (var (foot, px, py) in Feet)
        {
            var at = BodyPoint(px, py);
            clip.SetCurve(foot, AnimatedProperty.PositionX, AnimationCurve.Constant(at.X));
            clip.SetCurve(foot, AnimatedProperty.PositionY, AnimationCurve.Constant(at.Y));
        }
        Tail(clip, length, 1, 10f, 14f, 18f);
        return clip;
    }

    /// <summary>
    /// One stride: diagonal pairs of feet swing forward and back in turn, the body rocks a little and the
    /// tail whips behind in a wave that runs down it.
    /// </summary>
    private static AnimationClip RunClip()
    {
        const float length = 0.22f, stride = 34f * U;
        var clip = new AnimationClip("MouseRun", length, loop: true)
            .SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Smooth((0f, 1.04f), (length / 2f, 0.97f), (length, 1.04f)))
            .SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.Smooth((0f, 0.97f), (length / 2f, 1.02f), (length, 0.97f)));
        for (int i = 0; i < Feet.Length; i++)
        {
            var (foot, px, py) = Feet[i];
            var at = BodyPoint(px, py);
            // FL with BR, FR with BL.
            float sign = i == 0 || i == 3 ? 1f : -1f;
            clip.SetCurve(foot, AnimatedProperty.PositionX, AnimationCurve.Smooth(
                (0f, at.X + sign * stride / 2f), (length / 2f, at.X - sign * stride / 2f), (length, at.X + sign * stride / 2f)));
            float outward = py < 80 ? 1f : -1f;
            clip.SetCurve(foot, AnimatedProperty.PositionY, AnimationCurve.Smooth(
                (0f, at.Y), (length / 4f, at.Y + outward * 5f * (sign > 0 ? 1f : 0f)), (length / 2f, at.Y), (length * 3f / 4f, at.Y + outward * 5f * (sign > 0 ? 0f : 1f)), (length, at.Y)));
        }
        Tail(clip, length, 1, 9f, 14f, 20f);
        return clip;
    }

    /// <summary>Flattened under the paw, feet splayed, the tail lashing.</summary>
    private static AnimationClip PinnedClip()
    {
        const float length = 0.3f;
        var clip = new AnimationClip("MousePinned", length, loop: true)
            .SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Constant(1.04f))
            .SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.Smooth((0f, 1.12f), (length / 2f, 1.08f), (length, 1.12f)));
        foreach (var (foot, px, py) in Feet)
        {
            var at = BodyPoint(px, py);
            float outward = py < 80 ? 1f : -1f;
            float ahead = px > 120 ? 1f : -1f;
            clip.SetCurve(foot, AnimatedProperty.PositionX, AnimationCurve.Constant(at.X + ahead * 10f * U));
            clip.SetCurve(foot, AnimatedProperty.PositionY, AnimationCurve.Smooth(
                (0f, at.Y + outward * 14f * U), (length / 2f, at.Y + outward * 18f * U), (length, at.Y + outward * 14f * U)));
        }
        Tail(clip, length, 1, 22f, 30f, 36f);
        return clip;
    }

    /// <summary>A wave down the three tail pieces: each swings further, a little later than the one before.</summary>
    private static void Tail(AnimationClip clip, float length, int cycles, float a1, float a2, float a3)
    {
        string[] paths = { "Tail1", "Tail1/Tail2", "Tail1/Tail2/Tail3" };
        float[] amplitudes = { a1, a2, a3 };
        for (int k = 0; k < 3; k++)
        {
            var curve = new AnimationCurve();
            const int keys = 8;
            for (int i = 0; i <= keys; i++)
            {
                float t = length * i / keys;
                float w = 2f * MathF.PI * (cycles * t / length - 0.12f * k);
                float slope = amplitudes[k] * 2f * MathF.PI * cycles / length * MathF.Cos(w);
                curve.AddKey(new Keyframe(t, amplitudes[k] * MathF.Sin(w), slope, slope));
            }
            clip.SetCurve(paths[k], AnimatedProperty.RotationZ, curve);
        }
    }
}

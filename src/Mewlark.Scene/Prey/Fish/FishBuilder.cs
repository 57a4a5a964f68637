using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;
using Mewlark.Scene.Builders;
using Mewlark.Scene.Content;
using Mewlark.Scene.Effects;
using static Mewlark.Scene.Prey.CurveShapes;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The pond: the fish template with its animations, and the stage itself (a spawner and the drifting
/// light on the water).
/// </summary>
public static class FishBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, PoolEntries);

    /// <summary>World units per pixel of the fish art at full size.</summary>
    private const float ArtToWorld = 0.9f;
    /// <summary>Local units (under the fish's scale) per pixel of the fish art.</summary>
    private const float U = ArtToWorld / Fish.FullScale;

    public const string TurnLeftState = "TurnLeft", TurnRightState = "TurnRight";
    /// <summary>How far one turn swings the heading, and how long it takes.</summary>
    public const float TurnDegrees = 95f, TurnSeconds = 0.75f;

    /// <summary>Local point of a body-art pixel (the body's pivot is its centre, 60, 150).</summary>
    private static Vector3 BodyPoint(float px, float py) => new((px - 60f) * U, (150f - py) * U, 0f);

    /// <summary>The fish, and the splash a paw throws up where one was.</summary>
    private static IEnumerable<PoolEntry> PoolEntries()
    {
        yield return new(Define.fish, FishTemplate(), 10);
        yield return new(Define.particleWaterRipple, WaterSplash.Template(), 8);
    }

    // ---------------------------------------------------------------- the stage

    /// <summary>Stage 6: fish sent in by a spawner (each places itself) over a pond with moving light.</summary>
    public static void BuildStage(GameObject root)
    {
        var spawner = new GameObject("FishSpawner", root).AddComponent<ObjectSpawner>();
        spawner.objectType = Define.fish;
        spawner.timerMin = 0.5f;
        spawner.timerMax = 1.4f;
        spawner.maxUnits = 8;
        BuildCaustics(root);
    }

    /// <summary>Two tiled light networks drifting across each other at different sizes and speeds.</summary>
    private static void BuildCaustics(GameObject root)
    {
        var holder = new GameObject("Caustics", root);
        var drift = holder.AddComponent<CausticsDrift>();
        var sprite = Art.Sparse(Art.Sprite("fx/caustics.svg"));
        float tile = sprite.size.X;
        var view = Camera.main?.viewRect ?? new Rect(-540, -960, 1080, 1920);
        // The screen manager shows the play field smaller on wide screens: cover the view at that size too.
        const float smallestFieldScale = ScreenManager.WideScreenScale;
        (float scale, Vector2 velocity, Color tint, float period)[] layers =
        {
            (1f, new Vector2(14f, 22f), new Color(0.62f, 0.9f, 1f, 0.55f), 7.3f),
            (1.45f, new Vector2(-19f, 9f), new Color(0.5f, 0.82f, 1f, 0.4f), 9.1f),
        };
        foreach (var (scale, velocity, tint, period) in layers)
        {
            var layer = new GameObject($"Layer{drift.layers.Count}", holder);
            layer.transform.localScale = new Vector3(scale, scale, 1f);
            float size = tile * scale;
            int cols = (int)MathF.Ceiling(view.width / smallestFieldScale / size) + 2;
            int rows = (int)MathF.Ceiling(view.height / smallestFieldScale / size) + 2;
            var renderers = new List<SpriteRenderer>(rows * cols);
            for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var sr = new GameObject("Tile", layer).AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                sr.color = tint;
                sr.blend = BlendMode.Additive;
                // A faint network over the whole pond: unfiltered it looks the same at a fraction of the cost.
                sr.pixelated = true;
                sr.sortingOrder = PlayFieldOrder.Floor;
                sr.transform.localPosition = new Vector3((c - (cols - 1) / 2f) * tile, (r - (rows - 1) / 2f) * tile, 0f);
                renderers.Add(sr);
            }
            drift.layers.Add(new CausticsDrift.Layer
            {
                transform = layer.transform, tile = size, velocity = velocity, tint = tint, period = period,
                renderers = renderers.ToArray(),
            });
        }
    }

    // ---------------------------------------------------------------- the fish

    /// <summary>The pooled fish; art and animations are made once and shared by every copy.</summary>
    public static Prefab FishTemplate()
    {
        var look = new FishArt();
        return new Prefab("fish", () => BuildFish(look));
    }

    private sealed class FishArt
    {
        public readonly Sprite black = Art.Sprite("prey/fish_black_body.svg", U, Fish.FullScale);
        public readonly Sprite white = Art.Sprite("prey/fish_white_body.svg", U, Fish.FullScale);
        public readonly Sprite shadow = Art.Sprite("prey/fish_shadow.svg", U, Fish.FullScale);
        // The tail hangs from the middle of its top edge, a fin from its top-left corner.
        public readonly Sprite tail = Art.Sprite("prey/fish_tail.svg", U, Fish.FullScale, new Vector2(0.5f, 1f));
        public readonly Sprite fin = Art.Sprite("prey/fish_fin.svg", U, Fish.FullScale, new Vector2(0f, 1f));
        // Pale tips and rims over tail and fins, laid on the same pivots.
        public readonly Sprite tailEdge = Art.Sprite("prey/fish_tail_edge.svg", U, Fish.FullScale, new Vector2(0.5f, 1f));
        public readonly Sprite finEdge = Art.Sprite("prey/fish_fin_edge.svg", U, Fish.FullScale, new Vector2(0f, 1f));
        public readonly AnimatorController controller = BuildController();
    }

    private static GameObject BuildFish(FishArt art)
    {
        var go = new GameObject("fish");
        go.SetActive(false); // wakes on its first deploy, with everything below in place

        // The body comes first below the fish, so its renderer is the first one found.
        var bodyObject = new GameObject("fishBody", go);
        var body = bodyObject.AddComponent<SpriteRenderer>();
        body.sprite = art.white;
        bodyObject.AddComponent<Invisible>();

        var tail = ChildSprites.Add(bodyObject, "Tail", art.tail, BodyPoint(60, 262));
        var finRight = ChildSprites.Add(bodyObject, "FinR", art.fin, BodyPoint(90, 86));
        var finLeft = ChildSprites.Add(bodyObject, "FinL", art.fin, BodyPoint(30, 86));
        finLeft.transform.localScale = new Vector3(-1f, 1f, 1f);
        // Children of their parts, so they follow every stroke and are drawn just over them.
        var tailEdge = ChildSprites.Add(tail.gameObject, "Edge", art.tailEdge, Vector3.Zero);
        var finRightEdge = ChildSprites.Add(finRight.gameObject, "Edge", art.finEdge, Vector3.Zero);
        var finLeftEdge = ChildSprites.Add(finLeft.gameObject, "Edge", art.finEdge, Vector3.Zero);
        // A soft shadow with a denser core, cast on the pond floor below every fish.
        var shadow = ChildSprites.Add(bodyObject, "Shadow", art.shadow, Vector3.Zero);
        shadow.sortingOrder = PlayFieldOrder.Shadows;
        shadow.transform.localScale = new Vector3(1.08f, 1.04f, 1f);
        var core = ChildSprites.Add(shadow.gameObject, "Core", art.shadow, Vector3.Zero);
        core.sortingOrder = PlayFieldOrder.Shadows;
        core.transform.localScale = new Vector3(0.78f, 0.92f, 1f);

        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        var capsule = go.AddComponent<CapsuleCollider2D>();
        capsule.size = new Vector2(82f * U, 262f * U);
        capsule.offset = BodyPoint(60, 140).XY();
        // A generous round touch area: a paw rarely lands on the slim body itself.
        var touchArea = go.AddComponent<CircleCollider2D>();
        touchArea.radius = 150f * U;
        touchArea.offset = BodyPoint(60, 150).XY();

        var animator = go.AddComponent<Animator>();
        animator.controller = art.controller;
        go.AddComponent<AudioSource>();

        var fish = go.AddComponent<Fish>();
        fish.fishBody = bodyObject.transform;
        fish.spriteBlack = art.black;
        fish.spriteWhite = art.white;
        fish.swimClip1 = Sounds.SwimBlack;
        fish.swimClip2 = Sounds.SwimWhite;
        fish.touchSound = Sounds.FishBolt;

        go.AddComponent<FishTurn>();
        var dress = go.AddComponent<FishLook>();
        dress.fish = fish;
        dress.firstOrder = PlayFieldOrder.Prey;
        dress.body = body;
        dress.tail = tail;
        dress.finLeft = finLeft;
        dress.finRight = finRight;
        dress.shadow = shadow;
        dress.edges = new[] { tailEdge, finLeftEdge, finRightEdge };
        return go;
    }


    // ---------------------------------------------------------------- animations

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Fish");
        c.AddParameter("IsTouched", AnimatorParameterType.Int, -1f);
        c.AddParameter("SpeedBody", AnimatorParameterType.Float, 1f);
        c.AddParameter("SpeedBreath", AnimatorParameterType.Float, 1f);
        c.AddParameter("SpeedFin", AnimatorParameterType.Float, 1f);
        c.AddParameter("TurnLeft", AnimatorParameterType.Trigger);
        c.AddParameter("TurnRight", AnimatorParameterType.Trigger);
        c.AddParameter("TurnFinish", AnimatorParameterType.Trigger);

        // Tail swish and body sway, paced by the swimming speed; a paw sets off a quick escape beat.
        var swimLayer = c.AddLayer("Body");
        var swim = swimLayer.AddState("Swim", SwimClip(), speedParameter: "SpeedBody");
        // The escape keeps its own pace, whatever the fish's speed was.
        var dart = swimLayer.AddState("Dart", DartClip());
        var cruise = swimLayer.AddState("Cruise", swim.clip, speedParameter: "SpeedBody");
        swim.AddTransition(dart).When("IsTouched", AnimatorConditionMode.Greater, -0.5f);
        dart.AddTransition(cruise, hasExitTime: true);

        var breathLayer = c.AddLayer("Breath");
        breathLayer.AddState("Breathe", BreathClip(), speedParameter: "SpeedBreath");

        // Pectoral fin strokes; a paw folds them flat for a moment.
        var finLayer = c.AddLayer("Fins");
        var stroke = finLayer.AddState("Stroke", FinStrokeClip(), speedParameter: "SpeedFin");
        var tuck = finLayer.AddState("Tuck", FinTuckClip());
        var strokeAgain = finLayer.AddState("StrokeAgain", stroke.clip, speedParameter: "SpeedFin");
        stroke.AddTransition(tuck).When("IsTouched", AnimatorConditionMode.Greater, -0.5f);
        tuck.AddTransition(strokeAgain, hasExitTime: true);

        // Turns last, so the body bends into the turn over its sway.
        var turnLayer = c.AddLayer("Turn");
        var straight = turnLayer.AddState("Straight");
        var left = turnLayer.AddState(TurnLeftState, TurnClip(TurnLeftState, +1f));
        var right = turnLayer.AddState(TurnRightState, TurnClip(TurnRightState, -1f));
        straight.AddTransition(left).When("TurnLeft");
        straight.AddTransition(right).When("TurnRight");
        left.AddTransition(straight).When("TurnFinish");
        right.AddTransition(straight).When("TurnFinish");
        return c;
    }

    /// <summary>A loop of one stroke at speed parameter 1 (a medium swimmer).</summary>
    private static AnimationClip SwimClip()
    {
        const float length = 0.7f;
        return new AnimationClip("FishSwim", length, loop: true)
            .SetCurve("fishBody", AnimatedProperty.RotationZ, Wave(length, length, _ => 3.5f, 0f))
            .SetCurve("fishBody/Tail", AnimatedProperty.RotationZ, Wave(length, length, _ => 17f, -0.18f));
    }

    /// <summary>The escape: the body snaps into a C, whips back, then beats fast and settles.</summary>
    private static AnimationClip DartClip()
    {
        const float length = 1.2f, beat = 0.2f;
        var body = Smooth((0f, 0f), (0.08f, 16f), (0.2f, -9f), (0.3f, 5f));
        var tail = Smooth((0f, 0f), (0.08f, -38f), (0.2f, 30f), (0.3f, -28f));
        AppendWave(body, 0.3f, length, beat, t => 4f * (1f - t / length) + 2f, 0.25f);
        AppendWave(tail, 0.3f, length, beat, t => 24f * (1f - t / length) + 10f, 0.75f);
        return new AnimationClip("FishDart", length)
            .SetCurve("fishBody", AnimatedProperty.RotationZ, body)
            .SetCurve("fishBody/Tail", AnimatedProperty.RotationZ, tail);
    }

    private static AnimationClip BreathClip()
    {
        const float length = 1.6f;
        return new AnimationClip("FishBreath", length, loop: true)
            .SetCurve("fishBody", AnimatedProperty.ScaleX, Wave(length, length, _ => 0.035f, 0f, 1f))
            .SetCurve("fishBody", AnimatedProperty.ScaleY, Wave(length, length, _ => 0.012f, 0.5f, 1f));
    }

    /// <summary>A quick push backward and a slow return; the left fin is mirrored, so it turns the other way.</summary>
    private static AnimationClip FinStrokeClip()
    {
        const float length = 1.1f;
        (float, float)[] right = { (0f, 4f), (0.32f, -26f), (0.75f, -8f), (length, 4f) };
        return new AnimationClip("FishFinStroke", length, loop: true)
            .SetCurve("fishBody/FinR", AnimatedProperty.RotationZ, Smooth(right))
            .SetCurve("fishBody/FinL", AnimatedProperty.RotationZ, Smooth(Negate(right)));
    }

    private static AnimationClip FinTuckClip()
    {
        const float length = 0.9f;
        (float, float)[] right = { (0f, 0f), (0.08f, -48f), (0.5f, -44f), (length, 4f) };
        (float, float)[] narrow = { (0f, 1f), (0.08f, 0.72f), (0.5f, 0.75f), (length, 1f) };
        return new AnimationClip("FishFinTuck", length)
            .SetCurve("fishBody/FinR", AnimatedProperty.RotationZ, Smooth(right))
            .SetCurve("fishBody/FinL", AnimatedProperty.RotationZ, Smooth(Negate(right)))
            .SetCurve("fishBody/FinR", AnimatedProperty.ScaleX, Smooth(narrow))
            .SetCurve("fishBody/FinL", AnimatedProperty.ScaleX, Smooth(Negate(narrow)));
    }

    /// <summary>
    /// A turn of <see cref="TurnDegrees"/> in the sense of <paramref name="sign"/> (+1 counter-clockwise).
    /// The heading is the fish's own world rotation, so the curve is handed to <see cref="FishTurn"/>,
    /// which applies only what changed since the last frame.
    /// </summary>
    private static AnimationClip TurnClip(string name, float sign)
    {
        var clip = new AnimationClip(name, TurnSeconds)
            .SetCustomCurve("", AnimationCurve.EaseInOut(0f, 0f, TurnSeconds, sign * TurnDegrees),
                static (go, angle) => go.GetComponent<FishTurn>()?.Apply(angle))
            .SetCurve("fishBody", AnimatedProperty.RotationZ,
                Smooth((0f, 0f), (TurnSeconds * 0.45f, sign * 11f), (TurnSeconds, 0f)));
        clip.AddEvent(TurnSeconds, nameof(Fish.TurnFinish));
        clip.AddEvent(TurnSeconds, nameof(Fish.SetSpeed));
        return clip;
    }
}

using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Builders;

/// <summary>
/// The pond: the fish template with its animations, the flash and splash a paw leaves, and
/// the stage itself (a spawner and the drifting light on the water).
/// </summary>
public static class FishBuilder
{
    /// <summary>World units per pixel of the fish art at full size.</summary>
    private const float ArtToWorld = 0.9f;
    /// <summary>Local units (under the fish's scale) per pixel of the fish art.</summary>
    private const float U = ArtToWorld / Fish.FullScale;

    public const string TurnLeftState = "TurnLeft", TurnRightState = "TurnRight";
    /// <summary>How far one turn swings the heading, and how long it takes.</summary>
    public const float TurnDegrees = 95f, TurnSeconds = 0.75f;

    // Draw order on the play field: light on the pond floor, shadows, the fish (three orders each,
    // by pool index, so a fish never shows between the parts of another), then what is on the surface.
    public const int CausticsOrder = 1, ShadowOrder = 5, FishOrder = 10, FishOrdersEach = 3;
    public const int RippleOrder = 60, BubbleOrder = 62, DropOrder = 63, GlowOrder = 64, FlashOrder = 65;

    /// <summary>Local point of a body-art pixel (the body's pivot is its centre, 60, 150).</summary>
    private static Vector3 BodyPoint(float px, float py) => new((px - 60f) * U, (150f - py) * U, 0f);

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
        var sprite = Content.Art.Sprite("fx/caustics.svg");
        float tile = sprite.size.X;
        var view = Camera.main?.viewRect ?? new Rect(-540, -960, 1080, 1920);
        // The play field may be shown smaller on wide screens: cover the view at that size too.
        const float smallestFieldScale = 0.85f;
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
                sr.sortingOrder = CausticsOrder;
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
        public readonly Sprite black = Content.Art.Sprite("prey/fish_black_body.svg", U, Fish.FullScale);
        public readonly Sprite white = Content.Art.Sprite("prey/fish_white_body.svg", U, Fish.FullScale);
        public readonly Sprite shadow = Content.Art.Sprite("prey/fish_shadow.svg", U, Fish.FullScale);
        // The tail hangs from the middle of its top edge, a fin from its top-left corner.
        public readonly Sprite tail = Content.Art.Sprite("prey/fish_tail.svg", U, Fish.FullScale, new Vector2(0.5f, 1f));
        public readonly Sprite fin = Content.Art.Sprite("prey/fish_fin.svg", U, Fish.FullScale, new Vector2(0f, 1f));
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

        var tail = Part("Tail", bodyObject, art.tail, BodyPoint(60, 262));
        var finRight = Part("FinR", bodyObject, art.fin, BodyPoint(90, 86));
        var finLeft = Part("FinL", bodyObject, art.fin, BodyPoint(30, 86));
        finLeft.transform.localScale = new Vector3(-1f, 1f, 1f);
        // A soft shadow with a denser core, cast on the pond floor below every fish.
        var shadow = Part("Shadow", bodyObject, art.shadow, Vector3.Zero);
        shadow.sortingOrder = ShadowOrder;
        shadow.transform.localScale = new Vector3(1.08f, 1.04f, 1f);
        var core = Part("Core", shadow.gameObject, art.shadow, Vector3.Zero);
        core.sortingOrder = ShadowOrder;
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
        dress.body = body;
        dress.tail = tail;
        dress.finLeft = finLeft;
        dress.finRight = finRight;
        dress.shadow = shadow;
        return go;
    }

    private static SpriteRenderer Part(string name, GameObject parent, Sprite sprite, Vector3 at)
    {
        var sr = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.transform.localPosition = at;
        return sr;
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

    // ---------------------------------------------------------------- curve helpers

    /// <summary>
    /// A sine of <paramref name="period"/> seconds over <paramref name="length"/> seconds, its amplitude
    /// a function of time, keyed eight times a period with exact slopes so it reads as a smooth wave.
    /// </summary>
    private static AnimationCurve Wave(float length, float period, Func<float, float> amplitude, float phase, float offset = 0f)
    {
        var c = new AnimationCurve();
        AppendWave(c, 0f, length, period, amplitude, phase, offset);
        return c;
    }

    private static void AppendWave(AnimationCurve c, float from, float to, float period, Func<float, float> amplitude, float phase, float offset = 0f)
    {
        int n = Math.Max(2, (int)MathF.Round((to - from) / period * 8f));
        bool skipFirst = c.length > 0;
        for (int k = skipFirst ? 1 : 0; k <= n; k++)
        {
            float t = from + (to - from) * k / n;
            float a = amplitude(t);
            float angle = 2f * MathF.PI * ((t - from) / period + phase);
            float v = offset + a * MathF.Sin(angle);
            float slope = a * 2f * MathF.PI / period * MathF.Cos(angle);
            c.AddKey(new Keyframe(t, v, slope, slope));
        }
    }

    private static AnimationCurve Smooth(params (float time, float value)[] points) => AnimationCurve.Smooth(points);

    private static (float, float)[] Negate((float time, float value)[] points)
    {
        var n = new (float, float)[points.Length];
        for (int i = 0; i < n.Length; i++) n[i] = (points[i].time, -points[i].value);
        return n;
    }

    // ---------------------------------------------------------------- the paw's effects

    /// <summary>
    /// The flash under a paw, for any prey: a bright star, a soft glow and a few glints thrown out. The
    /// glow lives longest, so when it is gone the whole effect switches itself off.
    /// </summary>
    public static Prefab TouchFlashTemplate() => new("particleTouchNoLoop", () =>
    {
        var go = new GameObject("particleTouchNoLoop");
        go.SetActive(false);
        go.AddComponent<ObjectResource>();

        var glow = go.AddComponent<ParticleSystem>();
        OneShot(glow, Content.Art.Sprite("fx/glow.svg", 460f / 128f), GlowOrder, 1);
        glow.bursts.Add(new ParticleBurst(0f, 1));
        glow.blend = BlendMode.Additive;
        glow.startLifetime = 0.55f;
        glow.startSize = 460f;
        glow.startColor = new Color(0.8f, 0.92f, 1f, 0.5f);
        glow.sizeOverLifetime = AnimationCurve.EaseOut(0f, 0.6f, 1f, 1.1f);
        glow.colorOverLifetime = Gradient.FadeOut();
        AddStopSwitch(go);

        var star = Content.Art.Sprite("fx/touch.svg", 400f / 128f);
        var flash = Emitter(go, "Flash", star, FlashOrder, 1);
        flash.bursts.Add(new ParticleBurst(0f, 1));
        flash.blend = BlendMode.Additive;
        flash.startLifetime = 0.38f;
        flash.startSize = 330f;
        flash.startRotation = (0f, 90f);
        flash.rotationOverLifetime = (-70f, 70f);
        flash.sizeOverLifetime = AnimationCurve.EaseOut(0f, 0.45f, 1f, 1.25f);
        flash.colorOverLifetime = new Gradient().AddAlpha(0f, 1f).AddAlpha(0.35f, 0.7f).AddAlpha(1f, 0f);

        var glints = Emitter(go, "Glints", star, FlashOrder, 8);
        glints.bursts.Add(new ParticleBurst(0f, 5, 7));
        glints.blend = BlendMode.Additive;
        glints.shape = ParticleShape.Circle;
        glints.shapeRadius = 30f;
        glints.startSpeed = (380f, 640f);
        glints.drag = 4f;
        glints.startLifetime = (0.3f, 0.48f);
        glints.startSize = (46f, 78f);
        glints.startRotation = (0f, 90f);
        glints.rotationOverLifetime = (-180f, 180f);
        glints.sizeOverLifetime = AnimationCurve.Lines((0f, 1f), (1f, 0.2f));
        glints.colorOverLifetime = Gradient.FadeOut();
        return go;
    });

    /// <summary>
    /// Water thrown up where a fish was pawed: rings spreading over the surface, drops in a crown and
    /// bubbles that rise and pop. The rings live longest and switch the effect off when they are gone.
    /// </summary>
    public static Prefab WaterSplashTemplate() => new("particleWaterRipple", () =>
    {
        var go = new GameObject("particleWaterRipple");
        go.SetActive(false);
        go.AddComponent<ObjectResource>();

        var rings = go.AddComponent<ParticleSystem>();
        OneShot(rings, Content.Art.Sprite("fx/ripple.svg", 620f / 256f), RippleOrder, 4);
        rings.bursts.Add(new ParticleBurst(0f, 1));
        rings.bursts.Add(new ParticleBurst(0.16f, 1));
        rings.bursts.Add(new ParticleBurst(0.34f, 1));
        rings.startLifetime = 1.15f;
        rings.startSize = 300f;
        rings.startColor = new Color(0.82f, 0.95f, 1f, 0.9f);
        rings.sizeOverLifetime = AnimationCurve.EaseOut(0f, 0.3f, 1f, 2.1f);
        rings.colorOverLifetime = new Gradient().AddAlpha(0f, 0f).AddAlpha(0.08f, 1f).AddAlpha(0.5f, 0.55f).AddAlpha(1f, 0f);
        AddStopSwitch(go);

        var bubbles = Emitter(go, "Bubbles", Content.Art.Sprite("fx/bubble.svg", 70f / 64f), BubbleOrder, 16);
        bubbles.bursts.Add(new ParticleBurst(0f, 6, 9));
        bubbles.bursts.Add(new ParticleBurst(0.12f, 2, 4));
        bubbles.shape = ParticleShape.Circle;
        bubbles.shapeRadius = 70f;
        bubbles.startSpeed = (30f, 120f);
        bubbles.drag = 1.6f;
        bubbles.startLifetime = (0.7f, 1.2f);
        bubbles.startSize = (24f, 62f);
        bubbles.sizeOverLifetime = AnimationCurve.Lines((0f, 0.5f), (0.8f, 1.1f), (1f, 1.25f));
        bubbles.colorOverLifetime = new Gradient().AddAlpha(0f, 0f).AddAlpha(0.12f, 1f).AddAlpha(0.75f, 0.85f).AddAlpha(1f, 0f);

        // Drops in six sectors, so each can point its tail back at the centre of the splash.
        var drop = Content.Art.Sprite("fx/splash_drop.svg", 60f / 64f);
        for (int k = 0; k < 6; k++)
        {
            float direction = 30f + k * 60f;
            var d = Emitter(go, $"Drops{k}", drop, DropOrder, 4);
            d.bursts.Add(new ParticleBurst(0f, 2, 3));
            d.shape = ParticleShape.Cone;
            d.shapeDirection = direction;
            d.shapeAngle = 20f;
            d.shapeRadius = 14f;
            d.startSpeed = (420f, 780f);
            d.drag = 3.2f;
            d.startLifetime = (0.42f, 0.62f);
            d.startSize = (34f, 54f);
            d.startRotation = (direction + 90f - 20f, direction + 90f + 20f);
            d.startColor = new Color(0.9f, 0.97f, 1f, 1f);
            d.sizeOverLifetime = AnimationCurve.Lines((0f, 1f), (0.6f, 0.85f), (1f, 0.25f));
            d.colorOverLifetime = new Gradient().AddAlpha(0f, 1f).AddAlpha(0.6f, 0.95f).AddAlpha(1f, 0f);
        }
        return go;
    });

    private static ParticleSystem Emitter(GameObject parent, string name, Sprite sprite, int order, int max)
    {
        var ps = new GameObject(name, parent).AddComponent<ParticleSystem>();
        OneShot(ps, sprite, order, max);
        return ps;
    }

    /// <summary>A short burst that plays each time its object comes on and leaves its particles where they were born.</summary>
    private static void OneShot(ParticleSystem ps, Sprite sprite, int order, int max)
    {
        ps.texture = sprite;
        ps.sortingOrder = order;
        ps.looping = false;
        ps.duration = 0.4f;
        ps.rateOverTime = 0f;
        ps.startSpeed = 0f;
        ps.shape = ParticleShape.Point;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = max;
    }

    /// <summary>When the effect's own particles are gone, it switches itself off and goes back to the pool.</summary>
    private static void AddStopSwitch(GameObject go)
    {
        var callback = go.AddComponent<ParticleCallback>();
        callback.callback = new ActionList(() => go.SetActive(false));
    }
}

/// <summary>
/// Applies a turn curve to its object's heading as a change since the last frame, so a turn adds to
/// whatever heading the fish had. A curve value smaller than the last one means a new turn has begun.
/// </summary>
public sealed class FishTurn : Behaviour
{
    private float applied;

    protected override void OnEnable() => applied = 0f;

    public void Apply(float angle)
    {
        if (MathF.Abs(angle) < MathF.Abs(applied)) applied = 0f;
        float delta = angle - applied;
        applied = angle;
        if (delta != 0f) transform.rotation = Mathx.RotationZ(delta) * transform.rotation;
    }
}

/// <summary>
/// Dresses a fish to match its colour and place: fins and tail tinted for the body it got, its parts
/// drawn together in an order of its own, and its shadow cast on the pond floor from a fixed light.
/// </summary>
public sealed class FishLook : Behaviour
{
    public Fish fish;
    public SpriteRenderer body, tail, finLeft, finRight, shadow;
    /// <summary>Where the shadow falls from the body at full size, in world units.</summary>
    public Vector2 shadowOffset = new(22f, -32f);
    public Color blackFins = new(0.3f, 0.31f, 0.36f, 1f);
    public Color whiteFins = Color.White;

    protected override void OnEnable()
    {
        int order = FishBuilder.FishOrder + fish.index * FishBuilder.FishOrdersEach;
        tail.sortingOrder = order;
        finLeft.sortingOrder = order;
        finRight.sortingOrder = order;
        body.sortingOrder = order + 1;
        var tint = body.sprite == fish.spriteBlack ? blackFins : whiteFins;
        tail.color = tint;
        finLeft.color = tint;
        finRight.color = tint;
        PlaceShadow();
    }

    protected override void LateUpdate() => PlaceShadow();

    private void PlaceShadow()
    {
        float grown = fish.transform.localScale.X / Fish.FullScale;
        var at = body.transform.position;
        shadow.transform.position = new Vector3(at.X + shadowOffset.X * grown, at.Y + shadowOffset.Y * grown, at.Z);
    }
}

/// <summary>Slides tiled light layers across the pond, each wrapping at its tile size, with a slow shimmer.</summary>
public sealed class CausticsDrift : Behaviour
{
    public sealed class Layer
    {
        public Transform transform;
        public float tile;
        public Vector2 velocity;
        public Color tint;
        /// <summary>Seconds of one sway and shimmer cycle.</summary>
        public float period;
        public SpriteRenderer[] renderers;
    }

    public readonly List<Layer> layers = new();
    /// <summary>How far a layer sways across its drift, in world units.</summary>
    public float sway = 26f;
    private float t;

    protected override void Update()
    {
        t += Time.deltaTime;
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            float w = 2f * MathF.PI * t / l.period;
            float x = Wrap(l.velocity.X * t + sway * MathF.Sin(w), l.tile);
            float y = Wrap(l.velocity.Y * t + sway * MathF.Sin(w * 0.77f + 1.3f), l.tile);
            l.transform.localPosition = new Vector3(x, y, 0f);
            var c = l.tint.WithAlpha(l.tint.a * (0.78f + 0.22f * MathF.Sin(w * 1.6f + i)));
            for (int k = 0; k < l.renderers.Length; k++) l.renderers[k].color = c;
        }
    }

    private static float Wrap(float v, float tile) => v - MathF.Floor(v / tile) * tile - tile / 2f;
}

using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Content;
using Mewlark.Scene.Effects;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The foil table: one crumpled foil ball with its animations (rolls, slanted rolls, crumples and the
/// turn, each clip moving the ball by calling its steps), its burst of flakes, and the supply that
/// brings a new ball when one has left the table.
/// </summary>
public static class FoilBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, Enumerable.Empty<PoolEntry>) { Background = FoilScenery.Backdrop };

    /// <summary>World units per pixel of the foil art (the ball is about 185 pixels across).</summary>
    private const float U = 1.2f;
    public const int Stamp = 9;
    public const int ShadowOrder = 5, BallOrder = 10, GlintOrder = 11, SheenOrder = 12, BurstOrder = 60;

    public const string IdleState = "Idle", MoveDefaultState = "MoveDefault", MoveObliqueState = "MoveOblique",
        RumpleState = "Rumple", RumpleBackState = "RumpleBack", RumpleRotateState = "RumpleRotate",
        RumpleRotateBackState = "RumpleRotateBack", TurnAroundState = "TurnAround";

    /// <summary>Seconds of one straight and one slanted step at playback speed 1.</summary>
    public const float StepSeconds = 0.5f, ObliqueSeconds = 0.62f;
    /// <summary>How small a crumpled ball is.</summary>
    public const float CrumpledScale = 0.8f;

    /// <summary>Stage 8: the ball, and what brings the next one.</summary>
    public static void BuildStage(GameObject root)
    {
        var foil = BuildFoil(root);
        var supply = new GameObject("FoilSupply", root).AddComponent<FoilSupply>();
        supply.foil = foil;
        FoilScenery.Ambient(root);
    }

    private sealed class FoilArt
    {
        public readonly Sprite ball = Art.Sprite("prey/foil_ball.svg", U);
        public readonly Sprite crumpled = Art.Sprite("prey/foil_ball_crumpled.svg", U);
        public readonly Sprite[] glints =
        {
            Art.Sprite("prey/foil_glints_0.svg", U),
            Art.Sprite("prey/foil_glints_1.svg", U),
            Art.Sprite("prey/foil_glints_2.svg", U),
        };
        public readonly Sprite[] crumpledGlints =
        {
            Art.Sprite("prey/foil_glints_crumpled_0.svg", U),
            Art.Sprite("prey/foil_glints_crumpled_1.svg", U),
        };
        public readonly Sprite sheen = Art.Sprite("prey/foil_sheen.svg", U);
        public readonly Sprite shadow = Art.Sprite("fx/foil_shadow.svg", U);
    }

    /// <summary>The ball below <paramref name="root"/>; its parts are switched with it.</summary>
    public static Foil BuildFoil(GameObject root)
    {
        var art = new FoilArt();
        var go = new GameObject("Foil", root);

        var circle = new GameObject("circle", go);
        var shadow = circle.AddComponent<SpriteRenderer>();
        shadow.sprite = art.shadow;
        shadow.sortingOrder = ShadowOrder;

        var model = new GameObject("foilModel", go);
        var ball = model.AddComponent<SpriteRenderer>();
        ball.sprite = art.ball;
        ball.sortingOrder = BallOrder;
        model.AddComponent<FoilVisiblitySensor>();
        var glints = new GameObject("Glints", model).AddComponent<SpriteRenderer>();
        glints.sprite = art.glints[0];
        glints.sortingOrder = GlintOrder;
        glints.blend = BlendMode.Additive;
        var sheen = new GameObject("Sheen", model).AddComponent<SpriteRenderer>();
        sheen.sprite = art.sheen;
        sheen.sortingOrder = SheenOrder;

        var touchArea = go.AddComponent<CircleCollider2D>();
        // A little larger than the ball: a paw that grazes it counts.
        touchArea.radius = 108f * U;

        var animator = go.AddComponent<Animator>();
        animator.controller = BuildController(art);
        go.AddComponent<AudioSource>();

        var foil = go.AddComponent<Foil>();
        foil.foilModel = model;
        foil.circle = circle;
        foil.foilSound = Sounds.Crinkle;
        foil.stampType = Stamp;
        foil.particleTouch = BuildBurst(go, foil);
        FoilScenery.CatchEffect(foil.particleTouch);

        go.AddComponent<FoilEdgeBrake>().foil = foil;
        var look = go.AddComponent<FoilLook>();
        look.model = model.transform;
        look.sheen = sheen.transform;
        look.shadow = circle.transform;
        look.particle = foil.particleTouch.transform;
        look.touchArea = touchArea;
        look.radius = 92f * U;
        return foil;
    }

    // ---------------------------------------------------------------- the burst

    /// <summary>
    /// The touch particle: the ball bursts into spinning flakes with a flash. It takes the photo; once its
    /// flakes are gone the ball counts down and switches itself off, and the supply brings the next.
    /// </summary>
    private static GameObject BuildBurst(GameObject foilObject, Foil foil)
    {
        var go = new GameObject("particleTouch", foilObject);
        go.SetActive(false);
        go.AddComponent<ParticleTouch>();

        var flakes = go.AddComponent<ParticleSystem>();
        OneShotEffect.Burst(flakes, Art.Sprite("fx/foil_flake.svg", 50f / 64f), BurstOrder + 1, 24);
        flakes.bursts.Add(new ParticleBurst(0f, 16, 22));
        flakes.shape = ParticleShape.Circle;
        flakes.shapeRadius = 60f;
        flakes.startSpeed = (260f, 720f);
        flakes.drag = 3.4f;
        flakes.startLifetime = (0.6f, 1.1f);
        flakes.startSize = (26f, 58f);
        flakes.startRotation = (0f, 360f);
        flakes.rotationOverLifetime = (-540f, 540f);
        flakes.sizeOverLifetime = AnimationCurve.Lines((0f, 1f), (0.7f, 0.9f), (1f, 0.3f));
        flakes.colorOverLifetime = new Gradient().AddAlpha(0f, 1f).AddAlpha(0.65f, 0.9f).AddAlpha(1f, 0f);
        var callback = go.AddComponent<ParticleCallback>();
        callback.callback = new ActionList(foil.StartDisableCounter);

        var flash = OneShotEffect.FlashEmitter(go, "Flash", Art.Sprite("fx/touch.svg", 380f / 128f), BurstOrder + 2, 0.35f, 320f, 0.5f, 1.3f);
        flash.startRotation = (0f, 90f);

        var glow = OneShotEffect.FlashEmitter(go, "Glow", Art.Sprite("fx/glow.svg", 420f / 128f), BurstOrder, 0.5f, 420f, 0.6f, 1.1f);
        glow.startColor = new Color(0.9f, 0.95f, 1f, 0.45f);
        return go;
    }


    // ---------------------------------------------------------------- animations

    /// <summary>
    /// Rolls loop a step at a time, each step ending in a call of the ball's own step, and leave for
    /// "Idle" only at the end of a step; crumples hold their pose until the next trigger; a turn may
    /// begin from any state once the step or pose under way is done.
    /// </summary>
    private static AnimatorController BuildController(FoilArt art)
    {
        var c = new AnimatorController("Foil");
        foreach (var trigger in new[] { "MoveDefault", "MoveOblique", "Idle", "Rumple", "RumpleBack", "RumpleRotate", "RumpleRotateBack", "TurnAround" })
            c.AddParameter(trigger, AnimatorParameterType.Trigger);
        c.AddParameter(FoilEdgeBrake.Parameter, AnimatorParameterType.Bool);

        var layer = c.AddLayer("Foil");
        var idle = layer.AddState(IdleState, IdleClip(art));
        var roll = layer.AddState(MoveDefaultState, RollClip(art, MoveDefaultState, StepSeconds, new Vector2(Foil.StepStraight, 0f), nameof(Foil.MoveHorizontal)));
        var oblique = layer.AddState(MoveObliqueState, RollClip(art, MoveObliqueState, ObliqueSeconds, new Vector2(Foil.StepOblique, -Foil.StepOblique), nameof(Foil.MoveOblique)));
        var rumple = layer.AddState(RumpleState, RumpleClip(art));
        var rumpleBack = layer.AddState(RumpleBackState, RumpleBackClip(art));
        var rumpleRotate = layer.AddState(RumpleRotateState, RumpleRotateClip(art));
        var rumpleRotateBack = layer.AddState(RumpleRotateBackState, RumpleRotateBackClip(art));
        var turn = layer.AddState(TurnAroundState, TurnAroundClip(art));
        layer.defaultState = idle;

        idle.AddTransition(roll).When("MoveDefault");
        idle.AddTransition(oblique).When("MoveOblique");
        idle.AddTransition(rumple).When("Rumple");
        // A step under way is finished before the ball stops, so it never jumps back.
        roll.AddTransition(idle, hasExitTime: true, exitTime: 0.999f).When("Idle");
        oblique.AddTransition(idle, hasExitTime: true, exitTime: 0.999f).When("Idle");
        // Past the edge band and heading out, a roll stops with its step and the ball waits for its turn.
        roll.AddTransition(idle, hasExitTime: true, exitTime: 0.999f).When(FoilEdgeBrake.Parameter);
        oblique.AddTransition(idle, hasExitTime: true, exitTime: 0.999f).When(FoilEdgeBrake.Parameter);
        rumple.AddTransition(rumpleBack).When("RumpleBack");
        rumple.AddTransition(rumpleRotate).When("RumpleRotate");
        rumpleRotate.AddTransition(rumpleRotateBack).When("RumpleRotateBack");
        rumpleRotateBack.AddTransition(rumpleBack).When("RumpleBack");
        rumpleBack.AddTransition(idle, hasExitTime: true);
        turn.AddTransition(idle).When("Idle");
        var toTurn = layer.AddAnyStateTransition(turn).When("TurnAround");
        toTurn.hasExitTime = true;
        toTurn.exitTime = 0.999f;
        toTurn.canTransitionToSelf = false;
        return c;
    }

    private const string Model = "foilModel", Glints = "foilModel/Glints";

    private static AnimationClip Pose(AnimationClip clip, float scale, Sprite body)
    {
        return clip
            .SetCurve(Model, AnimatedProperty.PositionX, AnimationCurve.Constant(0f))
            .SetCurve(Model, AnimatedProperty.PositionY, AnimationCurve.Constant(0f))
            .SetCurve(Model, AnimatedProperty.ScaleX, AnimationCurve.Constant(scale))
            .SetCurve(Model, AnimatedProperty.ScaleY, AnimationCurve.Constant(scale))
            .SetSpriteKeys(Model, new SpriteKey(0f, body));
    }

    private static void Spin(AnimationClip clip, AnimationCurve degrees) =>
        clip.SetCustomCurve("", degrees, static (go, v) => { var look = go.GetComponent<FoilLook>(); if (look != null) look.spin = v; });

    /// <summary>At rest: the light plays over the facets now and then.</summary>
    private static AnimationClip IdleClip(FoilArt art)
    {
        const float length = 1.4f;
        var clip = Pose(new AnimationClip("FoilIdle", length, loop: true), 1f, art.ball)
            .SetSpriteKeys(Glints, new SpriteKey(0f, art.glints[0]), new SpriteKey(0.7f, art.glints[1]));
        Spin(clip, AnimationCurve.Constant(0f));
        return clip;
    }

    /// <summary>
    /// One step: the drawn ball rolls ahead of the ball's position by <paramref name="offset"/>; at the end
    /// the step is handed to the ball, which moves by the same amount as the offset springs back.
    /// </summary>
    private static AnimationClip RollClip(FoilArt art, string name, float length, Vector2 offset, string step)
    {
        var clip = new AnimationClip(name, length, loop: true)
            .SetCurve(Model, AnimatedProperty.PositionX, AnimationCurve.Linear(0f, 0f, length, offset.X))
            .SetCurve(Model, AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, length, offset.Y))
            .SetCurve(Model, AnimatedProperty.ScaleX, AnimationCurve.Smooth((0f, 1f), (length * 0.5f, 1.03f), (length, 1f)))
            .SetCurve(Model, AnimatedProperty.ScaleY, AnimationCurve.Smooth((0f, 1f), (length * 0.5f, 0.97f), (length, 1f)))
            .SetSpriteKeys(Model, new SpriteKey(0f, art.ball))
            .SetSpriteKeys(Glints, new SpriteKey(0f, art.glints[0]), new SpriteKey(length / 3f, art.glints[1]), new SpriteKey(length * 2f / 3f, art.glints[2]));
        Spin(clip, AnimationCurve.Constant(0f));
        clip.AddEvent(0.02f, nameof(Foil.PlayFoilSound), (object)Sounds.FoilRoll);
        clip.AddEvent(length, step);
        return clip;
    }

    /// <summary>Squeezed into a tighter, darker lump with new creases catching the light.</summary>
    private static AnimationClip RumpleClip(FoilArt art)
    {
        const float length = 0.32f;
        var clip = new AnimationClip("FoilRumple", length)
            .SetCurve(Model, AnimatedProperty.PositionX, AnimationCurve.Constant(0f))
            .SetCurve(Model, AnimatedProperty.PositionY, AnimationCurve.Constant(0f))
            .SetCurve(Model, AnimatedProperty.ScaleX, AnimationCurve.Smooth((0f, 1f), (0.1f, 0.86f), (0.2f, CrumpledScale * 1.05f), (length, CrumpledScale)))
            .SetCurve(Model, AnimatedProperty.ScaleY, AnimationCurve.Smooth((0f, 1f), (0.1f, 1.06f), (0.2f, CrumpledScale * 0.95f), (length, CrumpledScale)))
            .SetSpriteKeys(Model, new SpriteKey(0f, art.ball), new SpriteKey(0.1f, art.crumpled))
            .SetSpriteKeys(Glints, new SpriteKey(0f, art.glints[2]), new SpriteKey(0.1f, art.crumpledGlints[0]), new SpriteKey(0.22f, art.crumpledGlints[1]));
        Spin(clip, AnimationCurve.Smooth((0f, 0f), (0.12f, 14f), (length, 9f)));
        clip.AddEvent(0.01f, nameof(Foil.PlayFoilSound), (object)Sounds.Crinkle);
        return clip;
    }

    /// <summary>Opening out again into a round ball.</summary>
    private static AnimationClip RumpleBackClip(FoilArt art)
    {
        const float length = 0.4f;
        var clip = new AnimationClip("FoilRumpleBack", length)
            .SetCurve(Model, AnimatedProperty.PositionX, AnimationCurve.Constant(0f))
            .SetCurve(Model, AnimatedProperty.PositionY, AnimationCurve.Constant(0f))
            .SetCurve(Model, AnimatedProperty.ScaleX, AnimationCurve.Smooth((0f, CrumpledScale), (0.22f, 1.06f), (length, 1f)))
            .SetCurve(Model, AnimatedProperty.ScaleY, AnimationCurve.Smooth((0f, CrumpledScale), (0.22f, 1.04f), (length, 1f)))
            .SetSpriteKeys(Model, new SpriteKey(0f, art.crumpled), new SpriteKey(0.16f, art.ball))
            .SetSpriteKeys(Glints, new SpriteKey(0f, art.crumpledGlints[1]), new SpriteKey(0.16f, art.glints[1]), new SpriteKey(0.3f, art.glints[0]));
        Spin(clip, AnimationCurve.Smooth((0f, 9f), (length, 0f)));
        clip.AddEvent(0.01f, nameof(Foil.PlayFoilSound), (object)Sounds.Crinkle);
        return clip;
    }

    /// <summary>The crumpled lump spins round where it lies, glinting as it goes.</summary>
    private static AnimationClip RumpleRotateClip(FoilArt art)
    {
        const float length = 0.9f;
        var clip = Pose(new AnimationClip("FoilRumpleRotate", length, loop: true), CrumpledScale, art.crumpled)
            .SetSpriteKeys(Glints, new SpriteKey(0f, art.crumpledGlints[0]), new SpriteKey(length / 2f, art.crumpledGlints[1]));
        Spin(clip, AnimationCurve.Linear(0f, 9f, length, 9f - 360f));
        clip.AddEvent(0.02f, nameof(Foil.PlayFoilSound), (object)Sounds.Crinkle);
        return clip;
    }

    /// <summary>The spin runs out and the lump settles, still crumpled.</summary>
    private static AnimationClip RumpleRotateBackClip(FoilArt art)
    {
        const float length = 0.5f;
        var clip = Pose(new AnimationClip("FoilRumpleRotateBack", length), CrumpledScale, art.crumpled)
            .SetSpriteKeys(Glints, new SpriteKey(0f, art.crumpledGlints[1]), new SpriteKey(0.25f, art.crumpledGlints[0]));
        // A last full turn that slows to a stop where the crumple began, so the unfolding starts from there.
        Spin(clip, AnimationCurve.EaseOut(0f, 9f, length, 9f - 360f));
        return clip;
    }

    /// <summary>A shuffle on the spot while the ball swings round toward the middle.</summary>
    private static AnimationClip TurnAroundClip(FoilArt art)
    {
        const float length = 0.6f;
        var clip = Pose(new AnimationClip("FoilTurnAround", length, loop: true), 1f, art.ball)
            .SetSpriteKeys(Glints, new SpriteKey(0f, art.glints[1]), new SpriteKey(0.3f, art.glints[2]));
        Spin(clip, AnimationCurve.Smooth((0f, 0f), (0.15f, 12f), (0.45f, -12f), (length, 0f)));
        clip.AddEvent(0.02f, nameof(Foil.PlayFoilSound), (object)Sounds.FoilRoll);
        return clip;
    }
}

using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Content;
using Mewlark.Scene.Effects;
using static Mewlark.Scene.Prey.CurveShapes;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The sink: a chrome faucet at the top whose drip animation forms a drop and lets it go, the falling
/// drops (rimmed with light so they read on the dark steel), and the splash a pawed drop bursts into.
/// </summary>
public static class WaterDropBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, PoolEntries) { Background = WaterDropScenery.Backdrop };

    public const int Stamp = 11;
    /// <summary>World units per pixel of the faucet art, and of the drop art.</summary>
    private const float FaucetScale = 1f, DropScale = 0.55f;
    /// <summary>How far below the top edge the spout's mouth is, in pixels of the faucet art.</summary>
    private const float MouthY = 288f;

    /// <summary>
    /// The faucet's pictures, each drawn in pixels whose x is 0 under the mouth and whose y runs down from the
    /// top edge (its SVG's viewBox), so each hangs in its own place: the wall bar along the top with the knob
    /// to the left, the slim pipe, the nozzle. Kept apart so that only the pipe reaches down through the strip
    /// the key slides along, and nothing reaches over to the keyhole beside it.
    /// </summary>
    private static readonly (string name, string path, float left, float top, float width)[] FaucetPictures =
    {
        ("FaucetPipe", "prey/faucet_pipe.svg", -9f, 34f, 18f),
        ("FaucetWall", "prey/faucet_wall.svg", -92f, 0f, 136f),
        ("FaucetSpout", "prey/faucet_spout.svg", -32f, 268f, 64f),
    };
    /// <summary>Seconds a drop takes to swell at the spout before it falls; the hand-over is at its end.</summary>
    public const float DripSeconds = 0.8f, ReleaseAt = 0.7f;
    /// <summary>The longest wait from one drip's start to the next, in seconds.</summary>
    public const float DripGapMax = 2f;

    private static IEnumerable<PoolEntry> PoolEntries()
    {
        yield return new(Define.waterDrop, DropTemplate(), 8);
        yield return new(Define.particleWaterDropTouch, SplashTemplate(), 6);
    }

    // ---------------------------------------------------------------- the stage

    /// <summary>Stage 10: the faucet; its drops come from the pool.</summary>
    public static void BuildStage(GameObject root)
    {
        var go = new GameObject("Faucet", root);
        for (int i = 0; i < FaucetPictures.Length; i++)
        {
            var (name, path, left, top, width) = FaucetPictures[i];
            var art = new GameObject(name, go).AddComponent<SpriteRenderer>();
            // Hung by its top edge, with the spout mouth over the faucet's own x.
            art.sprite = Art.Sprite(path, FaucetScale, 1f, new Vector2(-left / width, 1f));
            art.sortingOrder = PlayFieldOrder.Prey + 4 + i;
            art.transform.localPosition = new Vector3(0f, -top * FaucetScale, 0f);
        }

        float mouth = -MouthY * FaucetScale;
        var forming = new GameObject("FormingDrop", go).AddComponent<SpriteRenderer>();
        forming.sprite = Art.Sprite("prey/water_drop.svg", DropScale, 1f, new Vector2(0.5f, 1f));
        forming.sortingOrder = PlayFieldOrder.Prey + 3;
        forming.transform.localPosition = new Vector3(0f, mouth + 6f, 0f);
        forming.transform.localScale = Vector3.Zero;

        var audio = go.AddComponent<AudioSource>();
        audio.clip = Sounds.Drip;
        go.AddComponent<Animator>().controller = FaucetController(mouth);
        var faucet = go.AddComponent<Faucet>();
        // The falling drop takes over where the swollen one hung.
        faucet.dropPositionY = MouthY * FaucetScale + 150f * DropScale * 0.5f;
        // A drop is in view for about half a second: drips up to 3 s apart left the sink empty two thirds of
        // the time, up to 2 s apart a drop comes about every second and the sink shows one half the time.
        faucet.rearmMax = DripGapMax;
        WaterDropScenery.Bead(go, forming.transform, forming.sprite, mouth);
        WaterDropScenery.Ambient(root);
    }

    private static AnimatorController FaucetController(float mouth)
    {
        var c = new AnimatorController("Faucet");
        c.AddParameter("FallDrop", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Drip");
        var idle = layer.AddState("Idle");
        var drip = layer.AddState("FallDrop", DripClip(mouth));
        idle.AddTransition(drip).When("FallDrop");
        drip.AddTransition(idle, hasExitTime: true);
        return c;
    }

    /// <summary>A drop swells at the spout, stretches, and is handed over to a falling one as it lets go.</summary>
    private static AnimationClip DripClip(float mouth)
    {
        var width = Smooth((0f, 0f), (0.45f, 0.5f), (0.62f, 0.56f), (ReleaseAt, 0.5f), (ReleaseAt + 0.01f, 0f), (DripSeconds, 0f));
        var height = Smooth((0f, 0f), (0.45f, 0.45f), (0.62f, 0.62f), (ReleaseAt, 0.8f), (ReleaseAt + 0.01f, 0f), (DripSeconds, 0f));
        var clip = new AnimationClip("FaucetDrip", DripSeconds)
            .SetCurve("FormingDrop", AnimatedProperty.ScaleX, width)
            .SetCurve("FormingDrop", AnimatedProperty.ScaleY, height)
            .SetCurve("FormingDrop", AnimatedProperty.PositionY, Smooth((0f, mouth + 6f), (0.5f, mouth + 4f), (ReleaseAt, mouth - 4f), (DripSeconds, mouth + 6f)));
        clip.AddEvent(ReleaseAt, nameof(Faucet.DeployDrop));
        return clip;
    }

    // ---------------------------------------------------------------- the drop

    public static Prefab DropTemplate()
    {
        var drop = Art.Sprite("prey/water_drop.svg", DropScale);
        var streak = Art.Sprite("fx/drop_streak.svg", 1.6f, 1f, new Vector2(0.5f, 0f));
        var glow = Art.Sprite("fx/glow.svg", 200f / 128f);
        return new Prefab("waterDrop", () =>
        {
            var go = new GameObject("waterDrop");
            go.SetActive(false);
            // The drop itself is the object's renderer: when it has left the view the drop goes off.
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = drop;
            sr.sortingOrder = PlayFieldOrder.Prey + 2;
            var light = new GameObject("Glow", go).AddComponent<SpriteRenderer>();
            light.sprite = glow;
            light.color = new Color(0.7f, 0.88f, 1f, 0.22f);
            light.blend = BlendMode.Additive;
            light.sortingOrder = PlayFieldOrder.Prey;
            var trail = new GameObject("Streak", go).AddComponent<SpriteRenderer>();
            trail.sprite = streak;
            trail.sortingOrder = PlayFieldOrder.Prey + 1;
            trail.transform.localPosition = new Vector3(0f, -10f, 0f);

            // A body of its own, moved by the drop: its collider comes and goes with it instead of standing alone.
            go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            go.AddComponent<CircleCollider2D>().radius = 95f;
            go.AddComponent<Animator>();
            go.AddComponent<AudioSource>();
            var w = go.AddComponent<WaterDrop>();
            w.stampType = Stamp;
            return go;
        });
    }

    /// <summary>
    /// Where a drop was pawed: a crown of droplets, a fine spray and a ring on the steel. It takes the
    /// photo (the drop itself is gone at once); the ring lives longest and sends the effect back to the pool.
    /// </summary>
    public static Prefab SplashTemplate() => new("particleWaterDropTouch", () =>
    {
        var go = OneShotEffect.Root("particleWaterDropTouch");
        var ring = go.AddComponent<ParticleSystem>();
        OneShotEffect.Burst(ring, Art.Sprite("fx/ripple.svg", 300f / 256f), PlayFieldOrder.Ripples, 2);
        ring.bursts.Add(new ParticleBurst(0f, 1));
        ring.bursts.Add(new ParticleBurst(0.1f, 1));
        ring.startLifetime = 0.6f;
        ring.startSize = 200f;
        ring.startColor = new Color(0.85f, 0.95f, 1f, 0.85f);
        ring.sizeOverLifetime = AnimationCurve.EaseOut(0f, 0.3f, 1f, 1.6f);
        ring.colorOverLifetime = new Gradient().AddAlpha(0f, 0f).AddAlpha(0.1f, 1f).AddAlpha(1f, 0f);
        OneShotEffect.SwitchOffWhenDone(go);

        // Drops in eight sectors that fall back onto the steel.
        new DropRing(8, 3, new ParticleBurst(0f, 1, 2), 14f, 10f, (380f, 720f), 3.4f, (0.35f, 0.55f), (26f, 46f), Tilt: 15f, Fall: 900f).AddTo(go,
            Art.Sprite("fx/splash_drop.svg", 60f / 64f), AnimationCurve.Lines((0f, 1f), (1f, 0.3f)),
            new Gradient().AddAlpha(0f, 1f).AddAlpha(0.7f, 0.9f).AddAlpha(1f, 0f));

        var spray = OneShotEffect.Emitter(go, "Spray", Art.Sprite("fx/bubble.svg", 30f / 64f), PlayFieldOrder.Bubbles, 14);
        spray.bursts.Add(new ParticleBurst(0f, 8, 12));
        spray.shape = ParticleShape.Circle;
        spray.shapeRadius = 30f;
        spray.startSpeed = (120f, 420f);
        spray.drag = 3f;
        spray.startLifetime = (0.3f, 0.5f);
        spray.startSize = (10f, 24f);
        spray.colorOverLifetime = Gradient.FadeOut();

        go.AddComponent<ParticleTouch>();
        return go;
    });
}

using Mewlark.Engine.Particles;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Prey;

/// <summary>
/// The tiled floor: a bar of soap on a light physics body that slides and spins to rest, trails suds
/// while it is fast, and keeps its gloss toward a fixed light; walls far enough out that it can enter
/// from just beyond an edge and slide out of the view.
/// </summary>
public static class SoapBuilder
{
    public static readonly PreyStage Stage = new(BuildStage, NoPoolEntries) { Background = SoapScenery.Backdrop };

    public const int Stamp = 5;
    /// <summary>World units per pixel of the soap art.</summary>
    private const float U = 1.25f;

    // The body: light, so the entry's default strength sends it well into the view; it slows on its own
    // (the floor is wet) and bounces off the walls.
    public const float Mass = 0.002f, LinearDamping = 1.5f, AngularDamping = 2.2f, Bounciness = 0.55f, Friction = 0.1f;
    /// <summary>Random flicks and flicks by the paw, in the body's terms (a strength of 1 is 500 world units a second).</summary>
    public static readonly Vector2 PushRange = new(1f, 2f), PawFlickRange = new(0.009f, 0.018f);
    /// <summary>Keeps the entry's tilt toward the middle a fraction of its inward push.</summary>
    public const float EntryTilt = 0.05f;
    /// <summary>Radius of the near zone a paw flicks the soap from.</summary>
    public const float NearZone = 270f;
    /// <summary>
    /// How far outside the view the walls stand (fractions of the width and the height), and how thick they
    /// are: a soap entering 200 units beyond a side (100 beyond the top or bottom) clears them at any turn.
    /// </summary>
    public const float WallMarginHorizontal = 0.4f, WallMarginVertical = 0.19f, WallThickness = 90f;

    private static IEnumerable<PoolEntry> NoPoolEntries() => Array.Empty<PoolEntry>();

    public static void BuildStage(GameObject root)
    {
        BuildWalls(root);
        var soap = BuildSoap(root);
        new GameObject("SoapReturn", root).AddComponent<SoapReturn>().soap = soap;
        SoapScenery.Ambient(root);
    }

    /// <summary>Thin walls far outside the view: the soap enters between them and the edge, and may slide out of sight.</summary>
    private static void BuildWalls(GameObject root)
    {
        var holder = new GameObject("SoapWalls", root);
        float w = Engine.Platform.Screen.width, h = Engine.Platform.Screen.height;
        // The outer band grows with the margins, so the corners stay closed.
        float across = w * (1f + 2f * WallMarginHorizontal) + 2f * WallThickness, along = h * (1f + 2f * WallMarginVertical) + 2f * WallThickness;
        Wall(holder, "WallLeft", new Vector2(WallThickness, along));
        Wall(holder, "WallRight", new Vector2(WallThickness, along));
        Wall(holder, "WallTop", new Vector2(across, WallThickness));
        Wall(holder, "WallBottom", new Vector2(across, WallThickness));
        var setter = holder.AddComponent<WallSetter>();
        setter.marginHorizontal = WallMarginHorizontal;
        setter.marginVertical = WallMarginVertical;
    }

    private static void Wall(GameObject holder, string name, Vector2 size)
    {
        var go = new GameObject(name, holder) { tag = ColliderTags.Wall };
        go.AddComponent<BoxCollider2D>().size = size;
    }

    private static Soap BuildSoap(GameObject root)
    {
        var bar = Art.Sprite("prey/soap_bar.svg", U);
        var go = new GameObject("Soap", root);

        // An unseen outline of the bar on the soap itself: it tells when the soap has left the view,
        // caught or not.
        var outline = go.AddComponent<SpriteRenderer>();
        outline.sprite = bar;
        outline.color = Color.Clear;

        var rotate = new GameObject("SoapRotate", go);
        var shadow = new GameObject("Shadow", rotate).AddComponent<SpriteRenderer>();
        shadow.sprite = Art.Sprite("prey/soap_shadow.svg", U);
        shadow.sortingOrder = PlayFieldOrder.Shadows;
        shadow.transform.localPosition = new Vector3(10f, -16f, 0f);
        var picture = new GameObject("Bar", rotate).AddComponent<SpriteRenderer>();
        picture.sprite = bar;
        picture.sortingOrder = PlayFieldOrder.Prey;

        var still = new GameObject("SoapStatic", go);
        still.transform.localPosition = new Vector3(-14f, 12f, 0f);
        var gloss = still.AddComponent<SpriteRenderer>();
        gloss.sprite = Art.Sprite("prey/soap_gloss.svg", 0.75f);
        gloss.sortingOrder = PlayFieldOrder.Prey + 1;
        still.AddComponent<SoapStatic>();

        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Dynamic;
        body.gravityScale = 0f;
        body.mass = Mass;
        body.linearDamping = LinearDamping;
        body.angularDamping = AngularDamping;
        var solid = go.AddComponent<BoxCollider2D>();
        solid.size = new Vector2(228f * U, 146f * U);
        solid.bounciness = Bounciness;
        solid.friction = Friction;

        var near = new GameObject("Surrounding", go) { tag = Soap.SurroundingTag };
        var zone = near.AddComponent<CircleCollider2D>();
        zone.radius = NearZone;
        zone.isTrigger = true;

        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        var soap = go.AddComponent<Soap>();
        soap.touchSound = Sounds.Pop;
        soap.moveSound = Sounds.SoapMove;
        soap.boostSound = Sounds.SoapBoost;
        soap.stampType = Stamp;
        soap.soapStatic = still;
        soap.soapRotate = rotate;
        soap.spriteRenderer = picture;
        soap.speedRange = PushRange;
        soap.speedRangeForHit = PawFlickRange;
        soap.entryTilt = EntryTilt;
        soap.particleSoapTail = Suds(go);
        soap.particleTouch = Burst(go);
        SoapScenery.CatchEffect(soap.particleTouch);
        return soap;
    }

    /// <summary>Suds left on the floor behind a fast soap.</summary>
    private static ParticleSystem Suds(GameObject parent)
    {
        var p = new GameObject("SoapTail", parent);
        var ps = p.AddComponent<ParticleSystem>();
        ps.texture = Art.Sprite("fx/bubble.svg", 50f / 64f);
        ps.sortingOrder = PlayFieldOrder.Floor + 1;
        ps.looping = true;
        ps.duration = 1f;
        ps.rateOverTime = 38f;
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 70f;
        ps.startSpeed = (0f, 20f);
        ps.startLifetime = (0.6f, 1.2f);
        ps.startSize = (16f, 46f);
        // Tinted a little, so the suds show on the white tiles.
        ps.startColor = new Color(0.62f, 0.76f, 0.92f, 1f);
        ps.startColor2 = new Color(0.85f, 0.7f, 0.85f, 1f);
        ps.sizeOverLifetime = AnimationCurve.Lines((0f, 0.6f), (0.3f, 1f), (1f, 0.8f));
        ps.colorOverLifetime = new Gradient().AddAlpha(0f, 0f).AddAlpha(0.15f, 1f).AddAlpha(1f, 0f);
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = 60;
        p.SetActive(false);
        return ps;
    }

    /// <summary>The touch particle: the caught soap bursts into bubbles; it takes the photo.</summary>
    private static GameObject Burst(GameObject parent)
    {
        var p = new GameObject("ParticleTouch", parent);
        var ps = p.AddComponent<ParticleSystem>();
        ps.texture = Art.Sprite("fx/bubble.svg", 80f / 64f);
        ps.sortingOrder = PlayFieldOrder.Bubbles;
        ps.looping = false;
        ps.duration = 0.3f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 14, 20));
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 60f;
        ps.startSpeed = (120f, 420f);
        ps.drag = 2.5f;
        ps.startLifetime = (0.5f, 1f);
        ps.startSize = (30f, 80f);
        ps.sizeOverLifetime = AnimationCurve.Lines((0f, 0.5f), (0.8f, 1.1f), (1f, 1.3f));
        ps.colorOverLifetime = new Gradient().AddAlpha(0f, 1f).AddAlpha(0.8f, 0.9f).AddAlpha(1f, 0f);
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.maxParticles = 20;
        p.AddComponent<ParticleTouch>();
        p.SetActive(false);
        return p;
    }
}

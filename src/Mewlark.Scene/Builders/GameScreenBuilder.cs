using Mewlark.Engine.Assets;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Builders;

/// <summary>The UI shown over a running stage: the key lock and the camera indicator.</summary>
public static class GameScreenBuilder
{
    /// <summary>Coral: reads on the pale floors and on the dark ones alike.</summary>
    public static readonly Color Accent = Color.FromHex(0xFF7A59);

    // The lock, in its own units: a strip along the top-left of the screen, clear of the camera corner.
    public const float LockWidth = 720, LockHeight = 230;
    public const float KeyScale = 1.2f, KeyHoleScale = 1.1f;
    /// <summary>The key's pivot is the middle of its bow, where a thumb holds it; the key follows the thumb sideways.</summary>
    public static readonly Vector2 KeyPivot = new(44f / 200f, 0.5f);
    public static readonly Vector2 KeyRest = new(-297, 14);
    /// <summary>Centre of the keyhole plate.</summary>
    public static readonly Vector2 PlateCentre = new(262, 0);
    /// <summary>
    /// From the bow to the blade's end, less a little: the keyhole's own point (its pivot, where the bow
    /// has to stop) lies this far left of the plate's centre, so the key stops with its end in the keyhole.
    /// </summary>
    public const float KeyReach = (184f - 44f) * KeyScale;
    /// <summary>The hold ring round the keyhole plate: its radius and how many pieces it fills by.</summary>
    public const float RingRadius = 102f;
    public const int RingSegments = 20;

    public static void Build(RectTransform gameScreen)
    {
        BuildLock(gameScreen);
    }

    /// <summary>
    /// Key, keyhole, guide track and arrow. The keyhole is drawn after the key so the key's tip slides
    /// under the plate; a soft shine behind the plate, with the plate's disc cut out of it, rings the
    /// keyhole without showing through its slot.
    /// </summary>
    public static KeyManager BuildLock(RectTransform gameScreen)
    {
        var root = Ui.Rect("MenuKey", gameScreen, Ui.TopLeft, Ui.TopLeft,
            new Vector2(40 + LockWidth / 2, -40 - LockHeight / 2), new Vector2(LockWidth, LockHeight));

        float plate = 160 * KeyHoleScale;
        var shine = Ui.At("KeyHoleShine", root, Ui.Center, PlateCentre, new Vector2(plate, plate));
        Ui.Image(shine, Disc(plate));
        shine.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var glowRect = Ui.At("Glow", shine, Ui.Center, Vector2.Zero, new Vector2(plate * 2.4f, plate * 2.4f));
        var glow = glowRect.gameObject.AddComponent<CutoutMaskUI>();
        glow.sprite = Art.Sprite("fx/glow.svg", plate * 2.4f / 128f);
        glow.color = Accent.WithAlpha(0.9f);
        glow.raycastTarget = false;

        var ring = BuildHoldRing(root);

        float guideLeft = KeyRest.X + (191f - 44f) * KeyScale + 8;
        float guideRight = PlateCentre.X - plate / 2 - 6;
        var guideRect = Ui.At("KeyGuide", root, Ui.Center, new Vector2((guideLeft + guideRight) / 2, 0),
            new Vector2(guideRight - guideLeft, (guideRight - guideLeft) * 80f / 360f));
        var guide = Ui.Image(guideRect, Art.Sprite("ui/key_guide.svg", (guideRight - guideLeft) / 360f));

        var arrowRect = Ui.At("Arrow", root, Ui.Center, new Vector2((guideLeft + guideRight) / 2, 84), new Vector2(112, 70));
        Ui.Image(arrowRect, Art.Sprite("ui/arrow.svg", 0.7f), Accent);
        var arrow = arrowRect.gameObject.AddComponent<CanvasRenderer>();
        arrow.SetAlpha(0f);

        var keyRect = Ui.Rect("Key", root, Ui.Center, Ui.Center, KeyRest, new Vector2(200 * KeyScale, 120 * KeyScale), KeyPivot);
        var keyImage = Ui.Image(keyRect, Art.Sprite("ui/key.svg", KeyScale), raycast: true);
        keyRect.gameObject.AddComponent<CanvasGroup>().alpha = CallMenuKey.RestingAlpha;
        // Bow to blade end: its right edge is the key's end, which has to reach into the keyhole; and a
        // paw on the key hits it rather than the play field.
        var keyCollider = keyRect.gameObject.AddComponent<BoxCollider2D>();
        float bowLeft = (8f - 44f) * KeyScale, end = (191f - 44f) * KeyScale;
        keyCollider.size = new Vector2(end - bowLeft, 100);
        keyCollider.offset = new Vector2((end + bowLeft) / 2, 0);
        var key = keyRect.gameObject.AddComponent<CallMenuKey>();
        key.arrowRenderer = arrow;

        var holeRect = Ui.Rect("KeyHole", root, Ui.Center, Ui.Center, new Vector2(PlateCentre.X - KeyReach, PlateCentre.Y),
            new Vector2(plate, plate), new Vector2(0.5f - KeyReach / plate, 0.5f));
        var full = Art.Sprite("ui/keyhole_full.svg", KeyHoleScale);
        var hole = Ui.Image(holeRect, full);
        holeRect.gameObject.tag = CallMenuKey.KeyHoleTag;
        var holeCollider = holeRect.gameObject.AddComponent<BoxCollider2D>();
        holeCollider.size = new Vector2(60, 100);
        holeCollider.offset = new Vector2(KeyReach, 0);
        holeCollider.isTrigger = true;

        var manager = root.gameObject.AddComponent<KeyManager>();
        manager.key = keyImage;
        manager.keyHole = hole;
        manager.keyHoleFull = full;
        manager.keyHoleEmpty = Art.Sprite("ui/keyhole_empty.svg", KeyHoleScale);
        manager.keyGuide = guide;
        manager.holdRing = ring;
        manager.stageColours = Stages.LockColours;
        return manager;
    }

    /// <summary>
    /// The ring that fills while the key is held in the keyhole: small arc pieces round the plate, lit
    /// clockwise from the top. Drawn under the key, whose blade passes through it into the plate.
    /// </summary>
    private static KeyHoldRing BuildHoldRing(RectTransform root)
    {
        var holder = Ui.At("HoldRing", root, Ui.Center, PlateCentre, new Vector2(2 * RingRadius, 2 * RingRadius));
        var ring = holder.gameObject.AddComponent<KeyHoldRing>();
        var piece = Art.Sprite("ui/key_ring_segment.svg");
        float step = 360f / RingSegments;
        for (int i = 0; i < RingSegments; i++)
        {
            float angle = (i + 0.5f) * step, radians = angle * MathF.PI / 180f;
            var rt = Ui.At($"Segment{i}", holder, Ui.Center, new Vector2(RingRadius * MathF.Sin(radians), RingRadius * MathF.Cos(radians)), new Vector2(28, 18));
            rt.localRotation = Mathx.RotationZ(-angle);
            ring.segments.Add(Ui.Image(rt, piece));
        }
        return ring;
    }

    private const string DiscSvg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"64\" viewBox=\"0 0 64 64\"><circle cx=\"32\" cy=\"32\" r=\"32\" fill=\"#FFFFFF\"/></svg>";

    private const int DiscMaxSide = 1024;

    /// <summary>
    /// A plain white disc of the given diameter: the shape the shine's mask cuts out. Rasterised when first
    /// drawn, with the lock: made here it was the first SVG of the run, and start-up waited for the SVG
    /// libraries to load.
    /// </summary>
    private static Sprite Disc(float diameter)
    {
        float density = diameter / 64f * MathF.Max(0.25f, World.Current.services.screen.renderScale);
        var (w, h) = SvgRasterizer.RasterSize(64, 64, density, DiscMaxSide);
        var texture = new Texture(w, h, () => SvgRasterizer.Rasterize(DiscSvg, density, DiscMaxSide)) { name = "disc" };
        return new Sprite(texture, new Vector2(diameter, diameter), null, "disc");
    }
}

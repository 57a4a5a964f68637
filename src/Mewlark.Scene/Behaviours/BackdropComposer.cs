using Mewlark.Scene.Content;

namespace Mewlark.Scene.Behaviours;

/// <summary>How a stage's backdrop meets a screen wider than the portrait it was drawn for.</summary>
public enum BackdropComposition
{
    /// <summary>A floor, a rug, tiles, a wall: drawn at the scale it has on the same screen held upright, and continued to the sides.</summary>
    Floor,
    /// <summary>A picture with a subject (a sky and its horizon, a sink and its faucet): shown whole, its sides continued.</summary>
    Scene,
    /// <summary>
    /// A sky with nothing in it but light: stretched to the screen whatever its shape. What stands in it (a moon,
    /// the sun, a horizon) comes as pieces of its own, pinned where they belong, so none is doubled or cut.
    /// </summary>
    Sky,
}

/// <summary>
/// Composes a stage's backdrop for the screen's shape. Upright it covers the screen as drawn (cropped only as far as
/// the shape needs, rasterised only as far as it shows). On a screen wider than tall it is drawn whole at the scale
/// its <see cref="composition"/> asks for, and mirrored copies beside it continue it to the edges, so a floor's
/// boards keep their size beside the prey and a scene keeps its subject whole, with no bars either side. A sky
/// (<see cref="BackdropComposition.Sky"/>) is stretched to the screen in any shape; what stands in it is pieces.
/// </summary>
public sealed class BackdropComposer : Behaviour, IScreenResizeHandler
{
    public string art;
    public BackdropComposition composition;
    private Image image;
    private Image left, right;
    private Vector2 lastParent;
    /// <summary>How far, in canvas units, each copy overlaps the picture at the join.</summary>
    public const float JoinOverlap = 3f;
    private bool? lastWide;

    protected override void OnEnable() => Compose(true);
    protected override void LateUpdate() => Compose(false);
    public void OnScreenResized() { if (gameObject.activeInHierarchy) Compose(true); else lastWide = null; }

    private void Compose(bool force)
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent || art == null) return;
        if (!EngineObject.Alive(image)) image = GetComponent<Image>();
        if (!EngineObject.Alive(image)) return;
        var size = parent.rect.size;
        if (size.X <= 0 || size.Y <= 0) return;
        if (composition == BackdropComposition.Sky)
        {
            if (force || size != lastParent) Stretch(rt);
            lastParent = size;
            return;
        }
        bool wide = size.X > size.Y;
        if (!force && size == lastParent && lastWide == wide) return;
        lastParent = size;
        if (lastWide != wide || image.sprite == null) image.sprite = wide ? Art.Sprite(art) : Art.CoverSprite(art);
        lastWide = wide;

        var (aw, ah) = Art.Measure(art);
        var whole = new Vector2(aw, ah);
        float k;
        if (!wide) k = MathF.Max(size.X / image.sprite.size.X, size.Y / image.sprite.size.Y);
        else if (composition == BackdropComposition.Floor)
            k = MathF.Max(size.Y / whole.X, size.X / whole.Y); // the same screen held upright: short side across
        else k = MathF.Min(size.X / whole.X, size.Y / whole.Y);
        var drawn = (wide ? whole : image.sprite.size) * k;
        // Tall enough whatever the composition asked: a backdrop never leaves a bar above or below.
        if (drawn.Y < size.Y) drawn *= size.Y / drawn.Y;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = drawn;
        rt.anchoredPosition = Vector2.Zero;
        bool mirrors = wide && drawn.X < size.X;
        // The copies reach a little over the picture: a raster's outermost column is only partly covered, and
        // where two such columns met the screen's black would show through as a thin line.
        float step = drawn.X - JoinOverlap;
        Mirror(ref left, "MirrorLeft", -step, drawn, mirrors);
        Mirror(ref right, "MirrorRight", step, drawn, mirrors);
    }

    /// <summary>A sky fills its holder edge to edge: a gradient looks the same drawn wider or taller.</summary>
    private void Stretch(RectTransform rt)
    {
        image.sprite = Art.Sprite(art);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>A copy turned over beside the picture: its edge meets the picture's own edge, so the join does not show.</summary>
    private void Mirror(ref Image copy, string name, float x, Vector2 size, bool shown)
    {
        if (!shown)
        {
            if (EngineObject.Alive(copy)) copy.gameObject.SetActive(false);
            return;
        }
        if (!EngineObject.Alive(copy))
        {
            var go = new GameObject(name, gameObject, ui: true);
            copy = go.AddComponent<Image>();
            copy.raycastTarget = false;
        }
        copy.gameObject.SetActive(true);
        copy.sprite = image.sprite;
        copy.color = image.color;
        var r = (RectTransform)copy.transform;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = new Vector2(x, 0);
        r.localScale = new Vector3(-1f, 1f, 1f);
    }
}

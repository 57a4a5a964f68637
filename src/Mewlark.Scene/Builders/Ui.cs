using Mewlark.Game.Screens;
using Mewlark.Scene.Behaviours;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Builders;

/// <summary>Small helpers that build UI elements with anchors, sizes and pictures in one line.</summary>
public static class Ui
{
    /// <summary>A round button with an icon on its face, calling <paramref name="onClick"/> when clicked.</summary>
    public static ButtonDefault RoundButton(RectTransform rt, string icon, Action onClick)
    {
        float size = rt.sizeDelta.X;
        Image(rt, Art.Sprite("ui/button_round.svg", size / 160f), raycast: true);
        // The face's centre sits a little above the middle; the shadow takes the rest.
        var glyph = At("Icon", rt, Center, new Vector2(0, size * 0.025f), new Vector2(size * 0.55f, size * 0.55f));
        Image(glyph, Art.Sprite(icon, size * 0.55f / 96f), Palette.Ink);
        var button = rt.gameObject.AddComponent<ButtonDefault>();
        button.PointerClick.AddListener(onClick);
        return button;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent.gameObject, ui: true);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>An element centred on an anchor point.</summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(name, parent, anchor, anchor, position, size);

    /// <summary>An element that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0) =>
        Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>
    /// A picture that covers <paramref name="parent"/> (cropping what overflows), rasterised only as far as the
    /// screen's shape shows it.
    /// </summary>
    public static Image Backdrop(string name, Transform parent, string path, Color? color = null, bool raycast = false)
    {
        var sprite = Art.CoverSprite(path);
        var rt = At(name, parent, Center, Vector2.Zero, sprite.size);
        var img = Image(rt, sprite, color, raycast);
        rt.gameObject.AddComponent<CoverFit>().coverArt = path;
        rt.gameObject.AddComponent<ScreenColour>().image = img;
        return img;
    }

    /// <summary>A stage's backdrop: covering the screen upright, composed for it when the screen is wider than tall (a sky: stretched to it).</summary>
    public static Image StageBackdrop(string name, Transform parent, string path, BackdropComposition composition)
    {
        var sprite = composition == BackdropComposition.Sky ? Art.Sprite(path) : Art.CoverSprite(path);
        var rt = At(name, parent, Center, Vector2.Zero, sprite.size);
        var img = Image(rt, sprite);
        var composer = rt.gameObject.AddComponent<BackdropComposer>();
        composer.art = path;
        composer.composition = composition;
        rt.gameObject.AddComponent<ScreenColour>().image = img;
        return img;
    }

    public static Image Image(RectTransform rt, Sprite sprite, Color? color = null, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        img.raycastTarget = raycast;
        return img;
    }

    public static Text Text(RectTransform rt, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        t.raycastTarget = false;
        return t;
    }

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>The game's palette: soft lavender, mint and pink on dark plum.</summary>
    public static class Palette
    {
        public static readonly Color Plum = Color.FromHex(0x2A1F3D);
        public static readonly Color PlumDeep = Color.FromHex(0x1B1428);
        public static readonly Color Lavender = Color.FromHex(0xC9B8F0);
        public static readonly Color Mint = Color.FromHex(0x9FE3C9);
        public static readonly Color Pink = Color.FromHex(0xF5B3C8);
        public static readonly Color Ink = Color.FromHex(0x3A2E52);
        public static readonly Color Cream = Color.FromHex(0xFFF6EC);
    }
}

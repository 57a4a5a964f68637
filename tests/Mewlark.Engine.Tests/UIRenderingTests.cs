/*
 * Checks what UI graphics send to the renderer: alpha, clip rect, draw order, vertex positions and
 * texture coordinates, as well as graphic bounds and when text is rasterised. Tests load a scene,
 * run a frame and read the quads that the scene's backend recorded. Graphics are given different
 * colours because QuadOf finds a quad by its colour, and Box turns its vertices into a pixel box.
 * World y grows upwards from the screen's centre while pixel y grows downwards from the top, so
 * world (x, y) is pixel (540 + x, 960 - y).
 */
using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Tests;

public sealed class UIRenderingTests
{
    /// <summary>
    /// Returns the first quad whose first vertex has exactly this red, green and blue. Alpha is
    /// left out because groups change it on the way. With no match both parts are null, so a null
    /// clip means either an unclipped quad or none; test the quad to tell them apart.
    /// </summary>
    private static (Vertex[] quad, RectInt? clip) QuadOf(UIScene s, Color color)
    {
        foreach (var (quad, clip, _) in s.backend.Quads())
            if (quad[0].color.r == color.r && quad[0].color.g == color.g && quad[0].color.b == color.b) return (quad, clip);
        return (null, null);
    }

    /// <summary>Pixel box (x, y from the top, width, height) a quad covers on the 1080 x 1920 target.</summary>
    private static (float x, float y, float w, float h) Box(Vertex[] q)
    {
        // Starting from the opposite extremes lets the first vertex set all four limits, whatever
        // order the corners come in.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in q)
        {
            x0 = MathF.Min(x0, v.position.X); x1 = MathF.Max(x1, v.position.X);
            y0 = MathF.Min(y0, v.position.Y); y1 = MathF.Max(y1, v.position.Y);
        }
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The drawn alpha is the product of the four factors, such as 1 * 0.5 * 0.5 * 1 = 0.25. The
    /// factor of 0.5 moves between rows so that leaving out any one source fails a case.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Alphas => new()
    {
        // outer group, inner group, canvas renderer, colour alpha, drawn alpha
        { 0.5f, 0.5f, 1f, 1f, 0.25f },
        { 1f, 0.5f, 0.5f, 1f, 0.25f },
        { 0.5f, 1f, 1f, 0.5f, 0.25f },
        { 1f, 1f, 1f, 0.8f, 0.8f },
    };

    [Theory, MemberData(nameof(Alphas))]
    public void AlphaMultipliesThroughGroupsAndCanvasRenderer(float outer, float inner, float renderer, float colourAlpha, float expected)
    {
        using var s = new UIScene();
        var panel = s.Element("panel", Vector2.Zero, new Vector2(600, 600));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = outer;
        var box = s.Element("box", Vector2.Zero, new Vector2(400, 400), panel);
        box.gameObject.AddComponent<CanvasGroup>().alpha = inner;
        var img = s.Image("img", Vector2.Zero, new Vector2(200, 200), box);
        img.color = new Color(1f, 0.5f, 0.25f, colourAlpha);
        // Set only when it differs from 1, so the other rows also check that an untouched renderer
        // does not fade anything.
        if (renderer != 1f) img.canvasRenderer.SetAlpha(renderer);
        s.world.Load();
        s.Frame();
        var (quad, _) = QuadOf(s, img.color);
        Assert.NotNull(quad);
        Assert.All(quad, v => Assert.Equal(expected, v.color.a, 5));
        // Only alpha is multiplied; the colour channels arrive as they were set.
        Assert.Equal(0.5f, quad[0].color.g, 5);
        Assert.Equal(expected, img.effectiveAlpha, 5);
    }

    [Fact]
    public void IgnoringParentGroupsShutsOutTheFadeAbove()
    {
        using var s = new UIScene();
        var panel = s.Element("panel", Vector2.Zero, new Vector2(600, 600));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.2f;
        var box = s.Element("box", Vector2.Zero, new Vector2(400, 400), panel);
        var own = box.gameObject.AddComponent<CanvasGroup>();
        own.alpha = 0.5f;
        own.ignoreParentGroups = true;
        var img = s.Image("img", Vector2.Zero, new Vector2(200, 200), box);
        s.world.Load();
        s.Frame();
        // The parent's fade would have given 0.2 * 0.5 = 0.1. The image keeps its initial colour,
        // which is why white finds it.
        Assert.Equal(0.5f, QuadOf(s, Color.White).quad[0].color.a, 5);
    }

    [Fact]
    public void MaskClipsDescendantsToItsRect()
    {
        using var s = new UIScene();
        var window = s.Image("window", new Vector2(100, 0), new Vector2(200, 200));
        window.color = new Color(0, 0, 1);
        var mask = window.gameObject.AddComponent<Mask>();
        var strip = s.Image("strip", Vector2.Zero, new Vector2(800, 100), window.rectTransform);
        strip.color = new Color(1, 0, 0);
        var inner = s.Image("inner", new Vector2(80, 0), new Vector2(100, 100), window.rectTransform);
        inner.color = new Color(0, 1, 0);
        inner.gameObject.AddComponent<Mask>();
        var dot = s.Image("dot", Vector2.Zero, new Vector2(300, 20), inner.rectTransform);
        dot.color = new Color(1, 1, 0);
        var outside = s.Image("outside", Vector2.Zero, new Vector2(50, 50), window.rectTransform);
        outside.color = new Color(0, 1, 1);
        // Its centre is now at world x 100 + 600 = 700, far beyond the window's right edge at 200.
        outside.rectTransform.anchoredPosition = new Vector2(600, 0);
        s.world.Load();
        s.Frame();

        // The window spans world x 0..200, y -100..100: pixels 540..740, 860..1060.
        Assert.Null(QuadOf(s, window.color).clip);
        // A mask clips its descendants but not its own graphic, so "inner" is cut by the window
        // only and not by the mask it carries itself.
        Assert.Equal(new RectInt(540, 860, 200, 200), QuadOf(s, strip.color).clip);
        Assert.Equal(new RectInt(540, 860, 200, 200), QuadOf(s, inner.color).clip);
        // Nested masks intersect: inner covers world x 130..230, cut at 200.
        Assert.Equal(new RectInt(670, 910, 70, 100), QuadOf(s, dot.color).clip);
        // Entirely clipped away: nothing to draw.
        Assert.Null(QuadOf(s, outside.color).quad);

        // Hides just the mask's own image; the children must still be drawn.
        mask.showMaskGraphic = false;
        s.Frame();
        Assert.Null(QuadOf(s, window.color).quad);
        Assert.NotNull(QuadOf(s, strip.color).quad);
    }

    [Fact]
    public void DrawOrderFollowsCanvasSortingThenHierarchy()
    {
        using var s = new UIScene();
        var a = s.Image("a", Vector2.Zero, new Vector2(100, 100)); a.color = new Color(1, 0, 0);
        var b = s.Image("b", Vector2.Zero, new Vector2(100, 100)); b.color = new Color(0, 1, 0);
        var layer = s.Element("back layer", Vector2.Zero, new Vector2(500, 500));
        var back = layer.gameObject.AddComponent<Canvas>();
        back.overrideSorting = true;
        // The layer comes last in the hierarchy, so only its negative order can put "c" at the
        // front of the list.
        back.sortingOrder = -1;
        var c = s.Image("c", Vector2.Zero, new Vector2(100, 100), layer); c.color = new Color(0, 0, 1);
        s.world.Load();
        s.Frame();
        var order = s.backend.Quads().Select(q => (q.quad[0].color.r, q.quad[0].color.g, q.quad[0].color.b)).ToList();
        Assert.Equal(new[] { (0f, 0f, 1f), (1f, 0f, 0f), (0f, 1f, 0f) }, order);
        Assert.Equal(SortingLayers.UI, a.sortingLayer);

        // Done after a frame was drawn, so a change of siblings has to reorder a scene already
        // shown. Canvas sorting still goes first, and "c" stays ahead.
        b.transform.SetAsFirstSibling();
        s.Frame();
        order = s.backend.Quads().Select(q => (q.quad[0].color.r, q.quad[0].color.g, q.quad[0].color.b)).ToList();
        Assert.Equal(new[] { (0f, 0f, 1f), (0f, 1f, 0f), (1f, 0f, 0f) }, order);
    }

    [Fact]
    public void ImageGeometryFillPreserveAspectAndRawImageUv()
    {
        using var s = new UIScene();
        // The 2:1 shape is what matters here, for preserveAspect below.
        var tex = new Texture(100, 50, new byte[100 * 50 * 4]);
        var filled = s.Image("filled", new Vector2(-300, 0), new Vector2(200, 100));
        filled.color = new Color(1, 0, 0);
        filled.type = Image.Type.Filled;
        filled.fillAmount = 0.25f;
        var fitted = s.Image("fitted", new Vector2(200, 400), new Vector2(200, 200));
        fitted.color = new Color(0, 1, 0);
        fitted.sprite = new Sprite(tex, new Vector2(100, 50));
        fitted.preserveAspect = true;
        var raw = s.Element("raw", new Vector2(0, -400), new Vector2(100, 100)).gameObject.AddComponent<RawImage>();
        raw.color = new Color(0, 0, 1);
        raw.texture = tex;
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        s.world.Load();
        s.Frame();

        var (fq, _) = QuadOf(s, filled.color);
        Assert.Equal((140f, 910f, 50f, 100f), Box(fq)); // left quarter of x -400..-200
        // Vertex 2 is the upper-right corner. The texture is cut at 0.25 along with the quad, so a
        // partly filled image is not squeezed.
        Assert.Equal(new Vector2(0.25f, 0f), fq[2].uv);

        var (pq, _) = QuadOf(s, fitted.color);
        // A 2:1 sprite in a 200 x 200 rect shrinks to 200 x 100 around the same centre: the left
        // edge is 540 + 100 = 640 and the top 960 - 400 - 50 = 510.
        Assert.Equal((640f, 510f, 200f, 100f), Box(pq));

        var (rq, _) = QuadOf(s, raw.color);
        // Texture v grows downwards, so uvRect's y of 0.5 belongs to the upper edge and 0.5 + 0.25
        // = 0.75 to the lower.
        Assert.Equal(new Vector2(0.25f, 0.75f), rq[0].uv); // lower-left
        Assert.Equal(new Vector2(0.25f, 0.5f), rq[1].uv);  // upper-left
        Assert.Equal(new Vector2(0.75f, 0.5f), rq[2].uv);  // upper-right
    }

    [Fact]
    public void GraphicBoundsAreTheWorldBoxOfItsRect()
    {
        using var s = new UIScene(new Vector2(1080f / 0.85f, 1920f / 0.85f));
        var img = s.Image("img", new Vector2(100, 0), new Vector2(200, 100));
        img.transform.localRotation = Mathx.RotationZ(90);
        s.world.Load();
        s.Frame();
        var b = img.bounds;
        // The canvas scale applies to the position and both sides: the centre is 100 * 0.85, and
        // the 170 x 85 box swaps its sides in the quarter turn.
        Assert.Equal(85f, b.center.X, 3);
        Assert.Equal(85f, b.width, 3);
        Assert.Equal(170f, b.height, 3);
    }

    /// <summary>
    /// The number is how many rasterisations the change may add to the first one. Colour and
    /// position can be applied to the finished texture; the rest alter its pixels or layout.
    /// </summary>
    public static TheoryData<string, int> TextChanges => new()
    {
        { "nothing", 0 },
        { "colour", 0 },
        { "equal text, new string", 0 },
        { "moved", 0 },
        { "text", 1 },
        { "font size", 1 },
        { "bold", 1 },
        { "width", 1 },
    };

    [Theory, MemberData(nameof(TextChanges))]
    public void TextRasterisesAgainOnlyWhenItsLookChanges(string change, int extra)
    {
        using var s = new UIScene();
        var rt = s.Element("label", Vector2.Zero, new Vector2(400, 100));
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "Hello";
        s.world.Load();
        s.Frame();
        // A second frame without changes must reuse the texture, so the count is still 1.
        s.Frame();
        Assert.Equal(1, text.rasterizeCount);
        switch (change)
        {
            case "colour": text.color = new Color(1, 0, 0); break;
            // Builds a separate string object with the same characters, so the check fails if text
            // is compared by reference.
            case "equal text, new string": text.text = new string("Hello".ToCharArray()); break;
            case "moved": rt.anchoredPosition = new Vector2(50, 50); break;
            case "text": text.text = "World"; break;
            case "font size": text.fontSize = 60; break;
            case "bold": text.bold = true; break;
            case "width": rt.sizeDelta = new Vector2(300, 100); break;
        }
        // Two frames, so that a change which wrongly kept the text dirty would count twice.
        s.Frame();
        s.Frame();
        Assert.Equal(1 + extra, text.rasterizeCount);
    }

    public static TheoryData<float, float> TextDensities => new()
    {
        // canvas scale, render scale
        { 1f, 1f },
        { 0.85f, 1f },
        { 0.85f, 2f },
    };

    [Theory, MemberData(nameof(TextDensities))]
    public void TextIsRasterisedAtScreenDensityAndDrawnAtItsSize(float uiScale, float renderScale)
    {
        using var s = new UIScene(new Vector2(1080f, 1920f) / uiScale, renderScale);
        var rt = s.Element("label", Vector2.Zero, new Vector2(400, 100));
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "Hi";
        text.color = new Color(0.2f, 0.3f, 0.4f);
        s.world.Load();
        s.Frame();
        var tex = text.mainTexture;
        // Texture pixels per canvas unit. At 0.85 and 2 this is 1.7, so the 400 unit rect needs
        // 680 pixels plus 4 of margin, 684 in all.
        float ppu = uiScale * renderScale;
        // Wrapped text spans the rect's width in real pixels, plus the rasteriser's margin.
        Assert.Equal((int)MathF.Round(400 * ppu) + 4, tex.width);
        var (quad, _) = QuadOf(s, text.color);
        var box = Box(quad);
        // Drawn at one texture pixel per real pixel.
        Assert.Equal(tex.width / renderScale, box.w, 2);
        // Box works in target units before the render scale, so the 684 pixel texture covers 684 /
        // 2 = 342 of them.
        Assert.Equal(tex.height / renderScale, box.h, 2);
    }

    /// <summary>
    /// The five values touch each of the three rows and three columns at least once.
    /// </summary>
    public static TheoryData<TextAnchor> Anchors => new()
    {
        TextAnchor.UpperLeft, TextAnchor.MiddleCenter, TextAnchor.LowerRight, TextAnchor.LowerCenter, TextAnchor.MiddleLeft,
    };

    [Theory, MemberData(nameof(Anchors))]
    public void TextSitsInItsRectByAlignment(TextAnchor anchor)
    {
        using var s = new UIScene();
        var rt = s.Element("label", Vector2.Zero, new Vector2(400, 300));
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "Hi";
        // Wrapped text is as wide as its rect, which would make the column checks pass for any
        // alignment.
        text.wrap = false;
        text.alignment = anchor;
        text.color = new Color(0.2f, 0.3f, 0.4f);
        s.world.Load();
        s.Frame();
        var box = Box(QuadOf(s, text.color).quad);
        // Rect spans pixels x 340..740, y 810..1110 (top-down).
        int col = (int)anchor % 3, row = (int)anchor / 3;
        // Half of the rasteriser's 4 pixel margin. The glyph area meets the rect's edge, so the
        // quad sticks out by this much; when centred, the two sides cancel.
        float pad = 2f;
        // Anchors count along rows of three from the upper left: MiddleLeft is 3, which gives
        // column 0 and row 1.
        switch (col)
        {
            case 0: Assert.Equal(340f - pad, box.x, 2); break;
            case 1: Assert.Equal(540f, box.x + box.w / 2, 2); break;
            default: Assert.Equal(740f + pad, box.x + box.w, 2); break;
        }
        switch (row)
        {
            case 0: Assert.Equal(810f - pad, box.y, 2); break;
            case 1: Assert.Equal(960f, box.y + box.h / 2, 2); break;
            default: Assert.Equal(1110f + pad, box.y + box.h, 2); break;
        }
    }
}

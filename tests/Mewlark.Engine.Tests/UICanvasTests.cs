/*
 * Checks how a root canvas takes its size, scale and position from the screen, the scaler and the
 * camera, and how rect transforms resolve inside it. A test builds a UIScene, places elements,
 * then loads the world and runs a frame before reading laid-out rects or world corners. Values
 * asserted ahead of the load cover layout that has to be right while the scene is still being
 * built.
 */
using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Tests;

public sealed class UICanvasTests
{
    /// <summary>
    /// The references keep the screen's 9:16 shape, so width and height give the same factor: 1080
    /// / 540 = 1920 / 960 = 2.
    /// </summary>
    public static TheoryData<float, float, float> Scales => new()
    {
        // reference width, reference height, expected scale factor
        { 1080f, 1920f, 1f },
        { 1080f / 0.85f, 1920f / 0.85f, 0.85f },
        { 540f, 960f, 2f },
    };

    /// <summary>
    /// With anchors and pivot at (1, 1), anchoredPosition runs from the parent's upper-right corner
    /// to the badge's own. It is assigned after them, so (-20, -30) holds whatever the anchor
    /// change does to the position.
    /// </summary>
    private static RectTransform TopRightBadge(UIScene s)
    {
        var badge = s.Element("badge", new Vector2(-20, -30), new Vector2(100, 100));
        badge.anchorMin = badge.anchorMax = badge.pivot = new Vector2(1, 1);
        badge.anchoredPosition = new Vector2(-20, -30);
        return badge;
    }

    [Theory, MemberData(nameof(Scales))]
    public void CanvasCoversTheScreenAndCornerElementsStayOnTheCorner(float refW, float refH, float scale)
    {
        using var s = new UIScene(new Vector2(refW, refH));
        var badge = TopRightBadge(s);
        // Sizes are right while building, before the scene is loaded.
        Assert.Equal(scale, s.canvas.scaleFactor, 4);
        Assert.Equal(1080f / scale, s.root.rect.width, 2);
        Assert.Equal(1920f / scale, s.root.rect.height, 2);

        s.world.Load();
        s.Frame();
        Assert.Equal(scale, s.root.localScale.X, 4);
        Span<Vector3> c = stackalloc Vector3[4];
        badge.GetWorldCorners(c);
        // Upper-right corner sits 20 x 30 canvas units in from the screen's upper-right corner.
        Assert.Equal(540f - 20f * scale, c[2].X, 2);
        // At scale 0.85 the corner lands at x 540 - 17 = 523 and y 960 - 25.5 = 934.5.
        Assert.Equal(960f - 30f * scale, c[2].Y, 2);
        Assert.Equal(100f * scale, c[2].X - c[0].X, 2);
    }

    [Fact]
    public void CanvasFollowsTheCamera()
    {
        using var s = new UIScene();
        var badge = TopRightBadge(s);
        s.world.Load();
        // Moved after loading, so the next frame has to carry the canvas along; x and y follow
        // while the root stays at z 0.
        s.camera.transform.position = new Vector3(300, -200, -10);
        s.Frame();
        Assert.Equal(new Vector3(300, -200, 0), s.root.position);
        Span<Vector3> c = stackalloc Vector3[4];
        badge.GetWorldCorners(c);
        Assert.Equal(300f + 540f - 20f, c[2].X, 3);
        Assert.Equal(-200f + 960f - 30f, c[2].Y, 3);
    }

    /// <summary>Shrinks the UI from its start step, as a tablet layout does, then reads its own width.</summary>
    private sealed class ShrinkOnStart : Behaviour
    {
        public CanvasScaler scaler;
        public float widthBefore, widthAfter;
        protected override void Start()
        {
            widthBefore = ((RectTransform)transform).rect.width;
            scaler.referenceResolution /= 0.85f;
            // Without this the next read would depend on the frame's own layout pass, which may
            // come after Start.
            Canvas.ForceUpdateCanvases();
            widthAfter = ((RectTransform)transform).rect.width;
        }
    }

    [Fact]
    public void ScalerChangeInStartIsReadableAtOnce()
    {
        using var s = new UIScene();
        var panel = s.Element("panel", Vector2.Zero, Vector2.Zero);
        // Stretched anchors with a zero sizeDelta make the panel as wide as the canvas, so the
        // probe's own width shows the canvas width.
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.sizeDelta = Vector2.Zero;
        var probe = panel.gameObject.AddComponent<ShrinkOnStart>();
        probe.scaler = s.scaler;
        s.world.Load();
        s.Frame();
        Assert.Equal(1080f, probe.widthBefore, 2);
        Assert.Equal(1080f / 0.85f, probe.widthAfter, 2);
        Assert.Equal(0.85f, s.canvas.scaleFactor, 4);
    }

    [Fact]
    public void NestedCanvasSharesTheRootScaleAndLayout()
    {
        using var s = new UIScene(new Vector2(1080f / 0.85f, 1920f / 0.85f));
        var inner = s.Element("inner", new Vector2(10, 0), new Vector2(200, 200));
        var nested = inner.gameObject.AddComponent<Canvas>();
        s.world.Load();
        s.Frame();
        // The nested canvas reports the root's 0.85 and leaves its element's position and size
        // alone, where a root canvas would be fitted to the screen.
        Assert.False(nested.isRootCanvas);
        Assert.Same(s.canvas, nested.rootCanvas);
        Assert.Equal(0.85f, nested.scaleFactor, 4);
        Assert.Equal(new Vector2(10, 0), inner.anchoredPosition);
        Assert.Equal(new Vector2(200, 200), inner.rect.size);
    }

    [Fact]
    public void CameraWithOtherViewSizeStillFitsTheCanvasToTheScreen()
    {
        using var s = new UIScene();
        s.camera.orthographicSize = 480f; // zoomed in twice
        var badge = TopRightBadge(s);
        s.world.Load();
        s.Frame();
        Assert.Equal(1080f, s.root.rect.width, 2);
        Span<Vector3> c = stackalloc Vector3[4];
        badge.GetWorldCorners(c);
        // The view is now 540 x 960 world units, so its edges lie at 270 and 480, and a canvas
        // unit is half a world unit: the 20 x 30 inset becomes 10 x 15.
        Assert.Equal(270f - 10f, c[2].X, 2);
        Assert.Equal(480f - 15f, c[2].Y, 2);
    }

    [Fact]
    public void RectTransformOffsetsDescribeStretchedEdges()
    {
        using var s = new UIScene();
        var bar = s.Element("bar", Vector2.Zero, Vector2.Zero);
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.offsetMin = new Vector2(40, -200);
        bar.offsetMax = new Vector2(-40, 0);
        // Width is 1080 - 40 - 40 = 1000 and height 0 - (-200) = 200. Reading both offsets back
        // shows that setting one edge left the other in place.
        Assert.Equal(new Vector2(1000, 200), bar.rect.size);
        Assert.Equal(new Vector2(40, -200), bar.offsetMin);
        Assert.Equal(new Vector2(-40, 0), bar.offsetMax);
        bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 300);
        Assert.Equal(300f, bar.rect.height, 3);
    }

    [Theory]
    [InlineData(1920, 1080, 2258, 1270)] // wider than the reference: the height is matched
    [InlineData(1920, 1440, 1694, 1270)] // the reference's own shape
    [InlineData(1920, 1920, 1694, 1694)] // narrower: the width is matched, the height grows
    [InlineData(1728, 1920, 1694, 1882)]
    public void AnExpandingScalerFitsTheWholeReferenceInTheCanvas(int w, int h, float canvasW, float canvasH)
    {
        using var s = new UIScene(new Vector2(1694, 1270));
        ((Mewlark.Engine.Platform.HeadlessScreen)s.world.services.screen).Resize(w, h);
        s.scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        s.world.Load();
        s.Frame();
        // The smaller of the two ratios wins. For 1728 x 1920 that is 1728 / 1694 = 1.02, giving a
        // height of 1920 / 1.02 = 1882.2, hence the comparison in whole units.
        Assert.Equal(canvasW, s.root.rect.width, 0);
        Assert.Equal(canvasH, s.root.rect.height, 0);
    }
}

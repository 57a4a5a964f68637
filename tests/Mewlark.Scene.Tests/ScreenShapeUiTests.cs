using Mewlark.Engine.Assets;

namespace Mewlark.Scene.Tests;

/// <summary>
/// The home screen, the menu's pages, the mix selection, the consent panel and the permissions page at every shape:
/// every caption on the screen and inside its own box (a scrolling strip's tiles may lie beyond the edge: they scroll in).
/// </summary>
public sealed class ScreenShapeUiTests
{
    public static IEnumerable<object[]> ShapesByScreen()
    {
        foreach (var (window, w, h) in ScreenShapeTests.Shapes)
            foreach (var screen in new[] { "home", "options", "info", "mix", "consent", "permissions" })
                yield return new object[] { window, w, h, screen };
    }

    [Theory]
    [MemberData(nameof(ShapesByScreen))]
    public void EveryCaptionIsOnTheScreenAndFitsItsBox(string window, int w, int h, string screen)
    {
        using var s = new SceneFixture(w, h);
        s.StepSeconds(0.5f);
        var sc = s.built.screens;
        switch (screen)
        {
            case "options": sc.menuScreen.gameObject.SetActive(true); break;
            case "info":
                sc.menuScreen.gameObject.SetActive(true);
                s.Step();
                s.built.screens.optionsPage.gameObject.SetActive(false);
                sc.menuScreen.Find("InfoPage").gameObject.SetActive(true);
                break;
            case "mix": sc.mix.stageMix.SetActive(true); break;
            case "consent": s.world.FindAll<Game.Platform.SystemDialogs>(true).Single().ShowConsent(Game.Platform.Permission.Camera); break;
            case "permissions":
                var dialogs = s.world.FindAll<Game.Platform.SystemDialogs>(true).Single();
                dialogs.settingsPage.SetActive(true);
                // The longest state the page shows.
                dialogs.cameraState.text = "Not allowed, don't ask again\n(fixed for this run)";
                break;
        }
        s.StepSeconds(1f);
        var view = Camera.main.viewRect;
        var corners = new Vector3[4];
        int checkedTexts = 0;
        foreach (var text in s.world.FindAll<Text>())
        {
            if (!text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text) || text.color.a <= 0.01f) continue;
            if (text.GetComponentInParent<ScrollRect>() != null) continue;
            var rt = (RectTransform)text.transform;
            rt.GetWorldCorners(corners);
            float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            string what = $"{window} {screen}: \"{text.text}\" ({text.gameObject.name})";
            Assert.True(x0 >= view.xMin - 1 && x1 <= view.xMax + 1 && y0 >= view.yMin - 1 && y1 <= view.yMax + 1, $"{what} lies off the screen: x {x0:0}..{x1:0}, y {y0:0}..{y1:0} in {view}");
            var size = rt.rect.size;
            var (tw, th) = TextRasterizer.Measure(text.text, text.fontSize, text.bold, text.wrap ? size.X : 0, 1.2f * text.lineSpacing, text.balance);
            Assert.True(tw <= size.X + 6, $"{what} is {tw} wide in a box of {size.X}");
            checkedTexts++;
        }
        Assert.True(checkedTexts >= 3, $"{window} {screen}: only {checkedTexts} captions seen");
    }

    public static IEnumerable<object[]> Shapes() => ScreenShapeTests.Shapes.Select(x => new object[] { x.window, x.w, x.h });

    /// <summary>
    /// The options tab's second page scrolls sideways, so only its height must fit: the sound card and the whole
    /// catch chart, its all-time legend included, stand between the screen's top and foot at every shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheSoundCardAndTheWholeChartStandWithinTheScreensHeight(string window, int w, int h)
    {
        using var s = new SceneFixture(w, h);
        s.StepSeconds(0.5f);
        s.built.screens.menuScreen.gameObject.SetActive(true);
        s.StepSeconds(1f);
        var view = Camera.main.viewRect;
        var corners = new Vector3[4];
        foreach (var name in new[] { "Sound", "Catches" })
        {
            var card = s.built.screens.soundPage.Find(name) as RectTransform;
            Assert.NotNull(card);
            card!.GetWorldCorners(corners);
            float y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            Assert.True(y0 >= view.yMin - 1 && y1 <= view.yMax + 1, $"{window}: the {name} card spans y {y0:0}..{y1:0} in {view}");
        }
    }

    /// <summary>
    /// The home screen's captions each keep their own ground: the title, its subtitle, the menu's guide, the mix
    /// button and the hint never overlap one another at any shape (a free caption by its inked pixels as drawn, one on
    /// a pill or button by that ground).
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void NoTwoHomeCaptionsOverlap(string window, int w, int h)
    {
        using var s = new SceneFixture(w, h);
        s.StepSeconds(1f);
        var boxes = new List<(string what, Rect box)>();
        var corners = new Vector3[4];
        foreach (var text in s.world.FindAll<Text>())
        {
            if (!text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text) || text.color.a <= 0.01f) continue;
            if (text.GetComponentInParent<ScrollRect>() != null) continue;
            var rt = (RectTransform)text.transform;
            rt.GetWorldCorners(corners);
            float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            float k = (x1 - x0) / rt.rect.width;
            string what = $"\"{text.text}\" ({text.gameObject.name})";
            // A caption on a pill or a button holds the whole of its ground.
            if (rt.parent is RectTransform ground && ground.GetComponent<Image>() is { enabled: true })
            {
                ground.GetWorldCorners(corners);
                float gx = corners.Min(c => c.X), gy = corners.Min(c => c.Y);
                boxes.Add((what, new Rect(gx, gy, corners.Max(c => c.X) - gx, corners.Max(c => c.Y) - gy)));
            }
            else boxes.Add((what, InkBox(text, x0, x1, y0, y1, k)));
        }
        Assert.True(boxes.Count >= 4, $"{window}: only {boxes.Count} captions seen");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].box, boxes[j].box);
                float dx = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin), dy = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
                Assert.False(dx > 1 && dy > 1, $"{window}: {boxes[i].what} and {boxes[j].what} overlap by {dx:0} x {dy:0}");
            }
    }

    /// <summary>Where a caption's ink lies, in world units: its raster placed as the text draws it, cut to the inked pixels.</summary>
    private static Rect InkBox(Text text, float x0, float x1, float y0, float y1, float k)
    {
        var align = ((int)text.alignment % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        var (w, h, rgba) = TextRasterizer.Render(text.text, text.fontSize, text.bold, align, text.wrap ? (x1 - x0) / k : 0, 1.2f * text.lineSpacing, text.balance);
        int left = w, right = -1, top = h, bottom = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (rgba[(y * w + x) * 4 + 3] > 64) { left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
        int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
        // The raster's top-left corner in world units, as the text places it (two pixels of padding round the ink).
        float rx = col switch { 0 => x0 - 2 * k, 1 => (x0 + x1 - w * k) / 2, _ => x1 + 2 * k - w * k };
        float ry = row switch { 0 => y1 + 2 * k, 1 => (y0 + y1 + h * k) / 2, _ => y0 - 2 * k + h * k };
        return new Rect(rx + left * k, ry - (bottom + 1) * k, (right - left + 1) * k, (bottom - top + 1) * k);
    }
}

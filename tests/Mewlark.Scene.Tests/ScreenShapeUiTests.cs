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
            var (tw, th) = TextRasterizer.Measure(text.text, text.fontSize, text.bold, text.wrap ? size.X : 0, 1.2f * text.lineSpacing);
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
}

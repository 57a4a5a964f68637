using Mewlark.Scene.Behaviours;

namespace Mewlark.Scene.Tests;

/// <summary>
/// The main camera's background is the colour of the screen shown, which the desktop window paints beside a
/// screen too narrow for any layout: the home screen's, the menu's over it, a stage's floor, and back.
/// </summary>
public sealed class ScreenColourTests
{
    private static Color Shown() => Camera.main.backgroundColor;

    /// <summary>The backdrop's edge colour as drawn, made now if no frame has drawn it yet.</summary>
    private static Color EdgeOf(Transform screen, string backdrop)
    {
        var image = screen.Find(backdrop).GetComponent<Image>();
        image.sprite.texture.EnsureLoaded();
        var e = image.sprite.texture.edgeColour!.Value;
        return new Color(e.r * image.color.r, e.g * image.color.g, e.b * image.color.b, 1f);
    }

    private static void Near(Color expected, Color actual, string what)
    {
        float d = MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b);
        Assert.True(d < 0.003f && actual.a == 1f, $"{what}: {actual}, not {expected}");
    }

    [Fact]
    public void TheBackgroundFollowsTheScreenShownAndComesBack()
    {
        using var s = new SceneFixture(1080, 1920);
        s.Step(2);
        var sc = s.built.screens;
        var home = EdgeOf(sc.homeScreen.transform, "Backdrop");
        s.Step();
        Near(home, Shown(), "home");

        sc.menuScreen.gameObject.SetActive(true);
        var menu = EdgeOf(sc.menuScreen, "Backdrop");
        s.Step();
        Near(menu, Shown(), "the menu over the home screen");
        Assert.NotEqual(home, menu); // the menu's backdrop is tinted
        sc.menuScreen.gameObject.SetActive(false);
        s.Step();
        Near(home, Shown(), "home again");

        s.built.screenManager.StartStage(1);
        var floor = EdgeOf(sc.backgrounds[1].transform, "Floor");
        s.Step();
        Near(floor, Shown(), "the mouse's floor");
        Assert.NotEqual(home, floor);
        s.built.screenManager.GoHome();
        s.Step();
        Near(home, Shown(), "home after the stage");
    }
}

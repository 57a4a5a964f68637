namespace Mewlark.Scene.Tests;

public sealed class InfoPageVersionTests
{
    // An owner reporting a problem reads the version off the information page.
    [Fact]
    public void TheInformationPageShowsTheBuildsVersion()
    {
        using var s = new SceneFixture();
        s.Step();
        var page = s.built.screenManager.menuScreen.Find("InfoPage");
        var line = page.Find("Version").GetComponent<Text>();
        // This test assembly is stamped by the same build setting as the game.
        Assert.Equal($"Mewlark {typeof(InfoPageVersionTests).Assembly.GetName().Version.ToString(3)}", line.text);
    }
}

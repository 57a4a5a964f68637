namespace Mewlark.Scene.Tests;

/// <summary>
/// On tablet-like screens, either way round, the whole UI is drawn at 0.85, as the play field is; a landscape
/// screen turns the reference resolution with it, so the UI keeps its size for the short side.
/// </summary>
public sealed class WideScreenLayoutTests
{
    [Theory]
    [InlineData(1080, 1920, 1f)]     // 9:16 phone
    [InlineData(1190, 1920, 1f)]     // just under 0.62
    [InlineData(1191, 1920, 0.85f)]  // just over
    [InlineData(1440, 1920, 0.85f)]  // 3:4 tablet
    [InlineData(1920, 1080, 1f)]     // a 16:9 laptop: a phone turned
    [InlineData(1920, 1200, 0.85f)]  // 16:10, squarer than 0.62
    [InlineData(1920, 1440, 0.85f)]  // a 4:3 tablet held landscape
    public void EveryListedCanvasScalerShrinksTheUiOnWideScreens(int w, int h, float scale)
    {
        using var s = new SceneFixture(w, h);
        s.Step();
        var scalers = s.built.screenManager.canvasScalers;
        Assert.NotEmpty(scalers);
        foreach (var scaler in scalers)
        {
            bool landscape = w > h;
            Assert.Equal((landscape ? 1920f : 1080f) / scale, scaler.referenceResolution.X, 1);
            Assert.Equal((landscape ? 1080f : 1920f) / scale, scaler.referenceResolution.Y, 1);
            var canvas = scaler.gameObject.GetComponent<Canvas>();
            Assert.Equal(scale * (landscape ? h / 1080f : h / 1920f), canvas.scaleFactor, 3);
            Assert.Equal(scale, s.built.screenManager.gameManagerTransform.localScale.X, 3);
        }
    }
}

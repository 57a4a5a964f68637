namespace Mewlark.Scene.Tests;

/// <summary>
/// On tablet-like screens, either way round, the whole UI is drawn at 0.85, as the play field is. A screen
/// squarer than a 3:4 tablet held upright gets the side-by-side layout: its reference resolution is turned, so
/// the UI keeps its size for the short side, and its canvas is never narrower than the columns need.
/// </summary>
public sealed class WideScreenLayoutTests
{
    [Theory]
    [InlineData(1080, 1920, 1f, 1080, 1920)]      // 9:16 phone
    [InlineData(1190, 1920, 1f, 1190, 1920)]      // just under 0.62
    [InlineData(1191, 1920, 0.85f, 1401, 2259)]   // just over
    [InlineData(1440, 1920, 0.85f, 1694, 2259)]   // 3:4 tablet: still one column
    [InlineData(1728, 1920, 0.85f, 1694, 1882)]   // 900x1000: side by side, the canvas grows taller
    [InlineData(1920, 1920, 0.85f, 1694, 1694)]   // a square window
    [InlineData(1920, 1728, 0.85f, 1694, 1525)]   // 1000x900
    [InlineData(1920, 1080, 1f, 1920, 1080)]      // a 16:9 laptop: a phone turned
    [InlineData(1920, 1200, 0.85f, 2033, 1271)]   // 16:10, squarer than 0.62
    [InlineData(1920, 1440, 0.85f, 1694, 1271)]   // a 4:3 tablet held landscape
    public void EveryListedCanvasScalerFitsTheShapesLayout(int w, int h, float scale, float canvasW, float canvasH)
    {
        using var s = new SceneFixture(w, h);
        s.Step();
        var scalers = s.built.screenManager.canvasScalers;
        Assert.NotEmpty(scalers);
        foreach (var scaler in scalers)
        {
            var canvas = scaler.gameObject.GetComponent<Canvas>();
            Assert.Equal(canvasW, canvas.rectTransform.rect.width, 0);
            Assert.Equal(canvasH, canvas.rectTransform.rect.height, 0);
            // The short side's units: 1080 on a phone either way round, 1080 / 0.85 on a tablet, more where a square needs the width.
            Assert.True(MathF.Min(canvasW, canvasH) >= 1080f / scale - 1f);
        }
        Assert.Equal(scale, s.built.screenManager.gameManagerTransform.localScale.X, 3);
    }
}

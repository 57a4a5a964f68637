using Mewlark.Engine.Assets;
using Mewlark.Scene.Behaviours;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Tests;

/// <summary>A backdrop is rasterised only as far as the screen's shape shows it, and looks as the whole one did.</summary>
public sealed class BackdropCropTests
{
    public static TheoryData<int, int, string, int, int> Shapes => new()
    {
        // screen in reference pixels (the fixture renders at half scale), picture, raster size
        { 1080, 1920, "bg/stage0.svg", 540, 960 },   // 9:16: the middle 1080 of 1440 columns
        { 1440, 1920, "bg/stage0.svg", 720, 960 },   // 3:4: the whole picture
        { 886, 1920, "bg/stage0.svg", 444, 960 },    // 19.5:9: 443 columns and one more, to stay centred
        { 2560, 1920, "bg/stage0.svg", 720, 540 },   // 4:3 lying down: the middle rows
        { 1080, 1920, "bg/stage6.svg", 406, 720 },   // at three quarters of the density: 405 of 540 and one more
        { 1080, 1920, "ui/home_bg.svg", 270, 480 },  // soft, at half density
        { 1440, 1920, "ui/home_bg.svg", 360, 480 },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void TheRasterIsTheWholeRastersMiddleThatTheScreenShows(int width, int height, string path, int rasterWidth, int rasterHeight)
    {
        using var scene = new SceneFixture(width, height);
        var sprite = Art.CoverSprite(path);
        var (w, h) = Art.Measure(path);
        Assert.Equal((rasterWidth, rasterHeight), (sprite.texture.width, sprite.texture.height));
        var whole = Art.Sprite(path);
        int wholeWidth = whole.texture.width, wholeHeight = whole.texture.height;
        // Texels keep their size in world units, so the picture is drawn at the same scale.
        Assert.Equal(w * rasterWidth / wholeWidth, sprite.size.X, 3);
        Assert.Equal(h * rasterHeight / wholeHeight, sprite.size.Y, 3);

        var pixels = sprite.texture.GetPixels();
        var all = SvgRasterizer.Rasterize(Art.Source(path), wholeWidth / w, 2048);
        Assert.Equal((wholeWidth, wholeHeight), (all.width, all.height));
        int x0 = (wholeWidth - rasterWidth) / 2, y0 = (wholeHeight - rasterHeight) / 2, row = rasterWidth * 4;
        long sum = 0;
        int max = 0;
        for (int y = 0; y < rasterHeight; y++)
        {
            var a = all.rgba.AsSpan(((y0 + y) * wholeWidth + x0) * 4, row);
            var b = pixels.AsSpan(y * row, row);
            for (int i = 0; i < row; i++) { int d = Math.Abs(a[i] - b[i]); sum += d; max = Math.Max(max, d); }
        }
        // The same pixels, but for anti-aliased edges that Skia covers a few levels differently at another
        // origin (measured: at most 10 of 255 on a handful of pixels).
        Assert.InRange(max, 0, 12);
        Assert.InRange(sum / (double)(row * rasterHeight), 0, 0.01);
    }

    public static TheoryData<int, int, float, float, int, int> Windows => new()
    {
        // whole raster, picture aspect, screen aspect: the window's width and height
        { 1440, 1920, 0.75f, 0.5625f, 1080, 1920 },
        { 1440, 1920, 0.75f, 0.75f, 1440, 1920 },
        { 1440, 1920, 0.75f, 0.9f, 1440, 1600 },
        { 1755, 2340, 0.75f, 1080f / 2340, 1081, 2340 },  // an odd overhang rounds up to an even one
        { 720, 960, 0.75f, 0.2f, 192, 960 },
        { 720, 960, 0.75f, 100f, 720, 8 },
    };

    [Theory, MemberData(nameof(Windows))]
    public void TheWindowIsCentredInWholePixels(int width, int height, float pictureAspect, float screenAspect, int shownWidth, int shownHeight)
    {
        var r = Art.CoverWindow(width, height, pictureAspect, screenAspect);
        Assert.Equal((shownWidth, shownHeight), (r.width, r.height));
        Assert.Equal(width - r.width, 2 * r.x);
        Assert.Equal(height - r.height, 2 * r.y);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1440, 1920)]
    [InlineData(886, 1920)]
    [InlineData(1920, 1920)]
    public void EveryStageFloorCoversTheScreenAsTheWholePictureDid(int width, int height)
    {
        using var scene = new SceneFixture(width, height);
        foreach (var group in scene.built.screenManager.canvasBG) group.gameObject.SetActive(true);
        scene.Step();
        for (int stage = 0; stage < Stages.Count; stage++)
        {
            // A sky is stretched, not cut (see SkyBackdropTests).
            if (Stages.All[stage].composition == BackdropComposition.Sky) continue;
            var floor = (RectTransform)scene.built.screenManager.canvasBG[stage].transform.Find("Floor");
            var screen = ((RectTransform)floor.parent).rect.size;
            // The whole 1440 x 1920 picture scaled to cover, cut to what is on screen.
            float k = MathF.Max(screen.X / 1440f, screen.Y / 1920f);
            var sprite = floor.GetComponent<Image>().sprite;
            Assert.Equal(sprite.size * k, floor.rect.size);
            Assert.InRange(floor.rect.width, screen.X - 0.01f, MathF.Max(screen.X, 1440 * k) + 4 * k);
            Assert.InRange(floor.rect.height, screen.Y - 0.01f, MathF.Max(screen.Y, 1920 * k) + 4 * k);
            Assert.Equal(Vector2.Zero, floor.anchoredPosition);
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1920, 1200)]
    [InlineData(1920, 1440)]
    public void OnAWideScreenFloorsKeepTheirUprightScaleAndScenesStayWholeWithTheSidesContinued(int width, int height)
    {
        using var scene = new SceneFixture(width, height);
        foreach (var group in scene.built.screenManager.canvasBG) group.gameObject.SetActive(true);
        scene.Step();
        for (int stage = 0; stage < Stages.Count; stage++)
        {
            if (Stages.All[stage].composition == BackdropComposition.Sky) continue;
            var floor = (RectTransform)scene.built.screenManager.canvasBG[stage].transform.Find("Floor");
            var screen = ((RectTransform)floor.parent).rect.size;
            var size = floor.rect.size;
            // The whole picture, never cut to the screen's shape.
            Assert.Equal(1440f / 1920f, size.X / size.Y, 3);
            if (Stages.All[stage].composition == BackdropComposition.Floor)
            {
                // As on the same screen held upright: its short side across the 1440.
                float upright = MathF.Max(screen.Y / 1440f, screen.X / 1920f);
                Assert.Equal(1440f * upright, size.X, 1);
            }
            else Assert.Equal(screen.Y, size.Y, 1);
            Assert.True(size.Y >= screen.Y - 0.01f, $"stage {stage}: a bar above or below");
            // The turned copies beside it reach the screen's sides.
            var copies = new[] { "MirrorLeft", "MirrorRight" }.Select(n => (RectTransform)floor.Find(n)).ToArray();
            Assert.All(copies, c => Assert.True(c.gameObject.activeSelf && c.localScale.X < 0));
            Assert.True(size.X * 3 >= screen.X - 0.01f, $"stage {stage}: the sides are not reached");
            Assert.Equal(-(size.X - BackdropComposer.JoinOverlap), copies[0].anchoredPosition.X, 1);
            Assert.Equal(size.X - BackdropComposer.JoinOverlap, copies[1].anchoredPosition.X, 1);
        }
    }

    [Fact]
    public void AFloorShownOnTheEndOfPlayVeilKeepsItsOwnShape()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 6 });
        scene.Step();
        var veil = scene.built.play.timer.veilFloor;
        var floor = scene.built.screenManager.canvasBG[6].transform.Find("Floor").GetComponent<Image>();
        veil.gameObject.transform.parent.gameObject.SetActive(true);
        veil.sprite = floor.sprite;
        scene.Step();
        Assert.Equal(((RectTransform)floor.transform).rect.size, ((RectTransform)veil.transform).rect.size);
        Assert.NotEqual(1440f / 1920f, ((RectTransform)veil.transform).rect.width / ((RectTransform)veil.transform).rect.height, 3);
    }
}

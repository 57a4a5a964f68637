using Mewlark.Engine.Assets;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Tests;

public sealed class ArtDensityTests
{
    public static TheoryData<string, int, int> Pictures => new()
    {
        // picture, raster size at the fixture's half render scale: soft ones at their share of that
        { "ui/home_bg.svg", 360, 480 },   // a half
        { "bg/stage6.svg", 540, 720 },    // three quarters
        { "fx/caustics.svg", 270, 270 },  // three quarters
        { "fx/ripple.svg", 64, 64 },      // a half
        { "fx/glow.svg", 32, 32 },        // a half
        { "bg/stage0.svg", 720, 960 },    // crisp: the whole density
        { "ui/key.svg", 100, 60 },
    };

    [Theory, MemberData(nameof(Pictures))]
    public void SoftPicturesAreRasterisedAtTheirShareOfTheDensityAndKeepTheirSize(string path, int width, int height)
    {
        using var scene = new SceneFixture();
        var sprite = Art.Sprite(path);
        var (w, h) = Art.Measure(path);
        Assert.Equal(new Vector2(w, h), sprite.size);
        Assert.Equal((width, height), (sprite.texture.width, sprite.texture.height));
        // Made ahead on a worker or on first use, the pixels are the picture's at that density.
        var pixels = sprite.texture.GetPixels();
        var expected = SvgRasterizer.Rasterize(Art.Source(path), width / w, 2048);
        Assert.Equal((width, height), (expected.width, expected.height));
        Assert.Equal(expected.rgba, pixels);
    }

    public static TheoryData<string, bool> Kept => new()
    {
        // picture, GPU copy kept when unused assets are released
        { "bg/stage6.svg", false },
        { "bg/stage0.svg", false },
        { "ui/home_bg.svg", true },
        { "fx/caustics.svg", true },
    };

    [Theory, MemberData(nameof(Kept))]
    public void OnlyStageBackdropsAreFreedWithUnusedAssets(string path, bool kept)
    {
        using var scene = new SceneFixture();
        Assert.Equal(kept, Art.Sprite(path).texture.keepLoaded);
    }

    [Fact]
    public void ThePondsLightIsDrawnAsItsCoveredCells()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 6 });
        scene.Step(3);
        var tiles = scene.built.stages[6].transform.Find("Caustics").GetComponentsInChildren<SpriteRenderer>();
        Assert.NotEmpty(tiles);
        Assert.All(tiles, t => Assert.True(t.sprite.texture.coverCell >= 8));
    }
}

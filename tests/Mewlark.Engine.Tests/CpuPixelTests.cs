/*
 * Checks when a texture keeps its pixels in main memory. Once a frame has drawn a picture that its
 * maker can produce again, its pixels field is null and GetPixels makes the bytes on request,
 * while pixels given through SetPixels stay. The tests read the pixels field before they call
 * GetPixels, so the read cannot affect that check.
 */
using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Tests;

public sealed class CpuPixelTests
{
    public static TheoryData<string, string> Labels => new()
    {
        // first text, text after the change
        { "Hello", "World" },
        { "Hi", "A longer line of text" },
    };

    [Theory, MemberData(nameof(Labels))]
    public void LabelsKeepNoCpuCopyOnceDrawnAndMakeTheirCurrentTextAgainWhenRead(string first, string then)
    {
        using var s = new UIScene();
        var changing = s.Element("changing", new Vector2(0, 200), new Vector2(600, 100)).gameObject.AddComponent<Text>();
        var fixedLabel = s.Element("fixed", new Vector2(0, -200), new Vector2(600, 100)).gameObject.AddComponent<Text>();
        changing.text = first;
        fixedLabel.text = then;
        s.world.Load();
        s.Frame();
        Assert.Null(changing.mainTexture.pixels);
        Assert.Null(fixedLabel.mainTexture.pixels);
        var firstPixels = (byte[])changing.mainTexture.GetPixels().Clone();

        changing.text = then;
        s.Frame();
        Assert.Null(changing.mainTexture.pixels);
        // One count for each text drawn: the GetPixels call between the two did not raise it.
        Assert.Equal(2, changing.rasterizeCount);
        var remade = changing.mainTexture.GetPixels();
        // The fixed label has the same size and has held the second text from the start, so its
        // pixels are the reference for the changed label.
        Assert.Equal(fixedLabel.mainTexture.GetPixels(), remade);
        Assert.NotEqual(firstPixels, remade);
        Assert.Equal(2, s.backend.Quads().Count(q => q.texture != null && q.quad[0].color.a > 0));
    }

    [Fact]
    public void PixelsSetOnArtAreKeptSinceItsMakerCannotMakeThem()
    {
        using var s = new UIScene();
        var art = new Texture(2, 2, () => (2, 2, Enumerable.Repeat((byte)10, 16).ToArray()));
        s.Image("art", Vector2.Zero, new Vector2(100, 100)).sprite = new Sprite(art, new Vector2(100, 100));
        s.world.Load();
        s.Frame();
        Assert.Null(art.pixels);
        var set = Enumerable.Repeat((byte)200, 16).ToArray();
        art.SetPixels(set);
        s.Frame();
        Assert.Same(set, art.pixels);
        Assert.Equal(set, art.GetPixels());
    }
}

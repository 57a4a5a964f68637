/*
 * Checks what a stepped world sends to a recording backend: which sprites are drawn, with which
 * blend and filter, and whether the screen is cleared first. It also counts how often pictures
 * made on demand are made. NewWorld gives a world with a camera, Square puts a sprite into it, and
 * each test loads the world, steps it and reads the record. The record covers the latest frame
 * alone, so a test may step several times and still expect a single draw.
 */
using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Tests;

public sealed class DrawListTests
{
    /// <summary>
    /// The caller owns the world and must dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    private static (World world, RecordingBackend backend) NewWorld()
    {
        var backend = new RecordingBackend();
        var world = new World(new Services { renderer = backend, log = new MemoryLogSink() });
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        return (world, backend);
    }

    /// <summary>
    /// Places a square by its centre, in world units. Without a texture it gets an opaque white
    /// pixel of its own, so the tint is what tells one square from another in the recorded
    /// vertices.
    /// </summary>
    private static SpriteRenderer Square(Vector2 at, float size, Texture texture = null)
    {
        var sr = new GameObject("square").AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(texture ?? new Texture(1, 1, new byte[] { 255, 255, 255, 255 }), new Vector2(size, size));
        sr.transform.position = new Vector3(at, 0);
        return sr;
    }

    public static TheoryData<float, float, bool> Places => new()
    {
        // centre of a 100-unit square on the 1080 x 1920 view centred on the origin; drawn?
        { 0, 0, true },
        { 580, 0, true },     // reaches 10 units into the view
        { 590, 0, false },    // its left edge lies on the view's right edge: no pixel to cover
        { 700, 0, false },
        { -700, 0, false },
        { 0, 1000, true },
        { 0, 1100, false },
        { 0, -1100, false },
        { 585, 1005, true },  // a corner overlap
    };

    /// <summary>
    /// At x = 590 the two checks part: the square's left edge is at 590 - 50 = 540, the edge of the
    /// view, so nothing is drawn, yet isVisible is true because bounds that just touch the view
    /// count.
    /// </summary>
    [Theory, MemberData(nameof(Places))]
    public void SpritesBesideTheViewAreLeftOutOfTheDrawList(float x, float y, bool drawn)
    {
        var (world, backend) = NewWorld();
        using var _ = world;
        // The green marker sits in the middle of the view and has to be drawn in each case.
        // Without it, a missing red square could also mean that nothing was drawn at all.
        var marker = Square(Vector2.Zero, 10);
        marker.color = new Color(0, 1, 0, 1);
        var tested = Square(new Vector2(x, y), 100);
        tested.color = new Color(1, 0, 0, 1);
        tested.sortingOrder = 1;
        world.Load();
        world.Step(1 / 60f);
        var quads = backend.Quads();
        Assert.Contains(quads, q => q.quad[0].color.g == 1);
        Assert.Equal(drawn, quads.Exists(q => q.quad[0].color.r == 1));
        // Visibility messages still follow the bounds, drawn or not.
        Assert.Equal(drawn || MathF.Abs(x) <= 590 && MathF.Abs(y) <= 1010, tested.isVisible);
    }

    public static TheoryData<string, bool, float, float, float, float, BlendMode, TextureFilter> Styles => new()
    {
        // picture, its pixels opaque?, size in units (the view shows 1 unit per pixel), turn, x offset, colour alpha → what the GPU is asked for
        { "opaque backdrop at its own size", true, 64, 0, 0, 1, BlendMode.Opaque, TextureFilter.Nearest },
        { "between pixels, still one to one", true, 64, 0, 0.3f, 1, BlendMode.Opaque, TextureFilter.Nearest },
        { "a pixel larger over its width", true, 65, 0, 0, 1, BlendMode.Opaque, TextureFilter.Nearest },
        { "scaled up", true, 80, 0, 0, 1, BlendMode.Opaque, TextureFilter.Linear },
        { "scaled down", true, 40, 0, 0, 1, BlendMode.Opaque, TextureFilter.Linear },
        { "turned", true, 64, 10, 0, 1, BlendMode.Opaque, TextureFilter.Linear },
        { "faded", true, 64, 0, 0, 0.5f, BlendMode.Alpha, TextureFilter.Nearest },
        { "a picture with a transparent pixel", false, 64, 0, 0, 1, BlendMode.Alpha, TextureFilter.Nearest },
    };

    /// <summary>
    /// Blend and filter are chosen apart from each other: fading changes only the blend, scaling or
    /// turning only the filter. One to one has some slack, as 64 texels over 65 pixels still count
    /// and over 80 do not.
    /// </summary>
    [Theory, MemberData(nameof(Styles))]
    public void OpaquePicturesReplaceAndPicturesShownOneToOneSampleTheNearestTexel(
        string picture, bool opaquePixels, float size, float turn, float offset, float alpha, BlendMode blend, TextureFilter filter)
    {
        var (world, backend) = NewWorld();
        using var _ = world;
        var rgba = Enumerable.Repeat((byte)255, 64 * 64 * 4).ToArray();
        // Clears the alpha byte of the pixel at column 7, row 40. One such pixel among 4096 is
        // enough to keep the picture from being drawn as opaque.
        if (!opaquePixels) rgba[(64 * 40 + 7) * 4 + 3] = 0;
        var sr = Square(new Vector2(offset, 0), size, new Texture(64, 64, rgba));
        sr.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        sr.color = new Color(1, 1, 1, alpha);
        world.Load();
        world.Step(1 / 60f);
        var draw = Assert.Single(backend.draws);
        Assert.True((blend, filter) == (draw.blend, draw.filter), $"{picture}: drawn {draw.blend}/{draw.filter}");
    }

    public static TheoryData<string, float, float, bool, int, bool> Backdrops => new()
    {
        // backdrop, width and height in units (the view is 1080 x 1920), opaque pixels?, drawn after another picture (order), cleared?
        { "covers the view, opaque", 1080, 1920, true, -1, false },
        { "wider than the view", 1440, 1920, true, -1, false },
        { "a pixel short of the top", 1080, 1919, true, -1, true },
        { "narrower", 1000, 1920, true, -1, true },
        { "a transparent pixel", 1080, 1920, false, -1, true },
        { "drawn over another picture", 1080, 1920, true, 1, true },
    };

    [Theory, MemberData(nameof(Backdrops))]
    public void AnOpaqueBackdropOverTheWholeViewTakesThePlaceOfTheClear(string backdrop, float width, float height, bool opaquePixels, int order, bool cleared)
    {
        var (world, backend) = NewWorld();
        using var _ = world;
        var rgba = Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray();
        if (!opaquePixels) rgba[3] = 0;
        var sr = new GameObject("backdrop").AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(new Texture(8, 8, rgba), new Vector2(width, height));
        // Keeps the edge at +960 flush with the view, so that all that is missing lies at the
        // other edge. A height of 1919 is placed at 0.5 and spans -959 to 960; centred on 0 it
        // would leave half a unit on both sides.
        sr.transform.position = new Vector3(0, (1920 - height) / 2f, 0);
        sr.sortingOrder = order;
        // Keeps the default sorting order, so a backdrop at -1 is drawn before it and one at 1
        // after it. In the second case the backdrop comes too late to stand in for the clear.
        Square(new Vector2(200, 0), 50);
        world.Load();
        world.Step(1 / 60f);
        Assert.True(cleared == (backend.clears == 1), $"{backdrop}: {backend.clears} clear(s)");
        // Leaving out the clear must not cost a picture: both are drawn in each case.
        Assert.Equal(2, backend.Quads().Count);
    }

    [Fact]
    public void APixelatedRendererSamplesTheNearestTexelAtAnyScale()
    {
        var (world, backend) = NewWorld();
        using var _ = world;
        var scaled = Square(Vector2.Zero, 300, new Texture(64, 64, new byte[64 * 64 * 4]));
        scaled.pixelated = true;
        var plain = Square(new Vector2(400, 0), 300, new Texture(64, 64, new byte[64 * 64 * 4]));
        // Fixes the draw order, since the filters are compared as a sequence.
        plain.sortingOrder = 1;
        world.Load();
        world.Step(1 / 60f);
        Assert.Equal(new[] { TextureFilter.Nearest, TextureFilter.Linear }, backend.draws.Select(d => d.filter));
    }

    [Fact]
    public void PicturesWhosePixelsChangeToTranslucentAreBlendedAgain()
    {
        var (world, backend) = NewWorld();
        using var _ = world;
        var texture = new Texture(2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
        Square(Vector2.Zero, 100, texture);
        world.Load();
        world.Step(1 / 60f);
        Assert.Equal(BlendMode.Opaque, Assert.Single(backend.draws).blend);
        // The eighth byte is the alpha of the second pixel. Whether a texture is opaque must be
        // found again after SetPixels, or this pixel would replace what is behind it.
        texture.SetPixels([255, 255, 255, 255, 255, 255, 255, 128, 255, 255, 255, 255, 255, 255, 255, 255]);
        world.Step(1 / 60f);
        Assert.Equal(BlendMode.Alpha, Assert.Single(backend.draws).blend);
    }

    [Fact]
    public void SeveralNewPicturesInOneFrameAreEachMadeOnceAndDrawn()
    {
        var (world, backend) = NewWorld();
        using var _ = world;
        int made = 0;
        var textures = new List<Texture>();
        for (int i = 0; i < 6; i++)
        {
            // Declared inside the loop so each maker captures its own shade. The loop variable is
            // shared by all the lambdas and would read 6 once the loop is over.
            byte shade = (byte)(40 * i);
            // New pictures of one frame may be made on several threads at once, where a plain
            // increment could lose a count.
            var t = new Texture(2, 2, () => { Interlocked.Increment(ref made); return (2, 2, Enumerable.Repeat(shade, 16).ToArray()); });
            textures.Add(t);
            // The centres run from -300 to 300, so all six squares lie inside the view and none is
            // skipped.
            Square(new Vector2(i * 120 - 300, 0), 100, t);
        }
        world.Load();
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        Assert.Equal(6, made);
        Assert.Equal(6, backend.Quads().Count);
        Assert.All(textures, t => Assert.Equal(1, t.revision));
    }

    [Fact]
    public void ArtMadeOnFirstUseIsMadeAgainAfterItsGpuCopyIsReleased()
    {
        var (world, backend) = NewWorld();
        using var _ = world;
        int made = 0;
        var t = new Texture(2, 2, () => { made++; return (2, 2, new byte[16]); }) { keepLoaded = false };
        Square(Vector2.Zero, 100, t);
        world.Load();
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        // The second frame draws from the GPU copy and does not call the maker again.
        Assert.Equal(1, made);
        TextureRegistry.ReleaseUnused();
        world.Step(1 / 60f);
        Assert.Single(backend.Quads());
        Assert.Equal(2, made);
        Assert.Equal(16, t.GetPixels().Length); // the pixels are made again for a reader, too
        // Making the picture again for the GPU left no pixels behind in main memory, so the reader
        // costs a third run of the maker.
        Assert.Equal(3, made);
    }
}

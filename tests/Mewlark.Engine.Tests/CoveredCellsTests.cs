using System.Numerics;
using Mewlark.Engine.Rendering;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

public sealed class CoveredCellsTests
{
    private static byte[] Picture(int size, params (int x, int y)[] opaque)
    {
        var px = new byte[size * size * 4];
        foreach (var (x, y) in opaque)
        {
            int i = (y * size + x) * 4;
            px[i] = 255; px[i + 1] = 200; px[i + 2] = 100; px[i + 3] = 255;
        }
        return px;
    }

    public static TheoryData<(int x, int y)[], Rect[]> Cases => new()
    {
        // nothing covered: nothing to draw
        { [], [] },
        // a pixel in the middle of a cell: that cell alone
        { [(12, 12)], [new Rect(0.25f, 0.25f, 0.25f, 0.25f)] },
        // a pixel on a cell's edge also covers the neighbours whose one-pixel ring reaches it (filtering blends it in)
        { [(8, 8)], [new Rect(0, 0, 0.5f, 0.25f), new Rect(0, 0.25f, 0.5f, 0.25f)] },
        // two covered cells with an empty one between: two runs in the row
        { [(4, 28), (28, 28)], [new Rect(0, 0.75f, 0.25f, 0.25f), new Rect(0.75f, 0.75f, 0.25f, 0.25f)] },
        // neighbours in a row merge into one run
        { [(12, 4), (20, 4)], [new Rect(0.25f, 0, 0.5f, 0.25f)] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void RunsHoldEveryCoveredCellAndNothingElse((int x, int y)[] opaque, Rect[] expected)
    {
        var runs = CoveredCells.Find(Picture(32, opaque), 32, 32, 8);
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void CellsAtTheFarEdgesAreCutToThePicture()
    {
        // 20 pixels with cells of 8: the last column and row are 4 pixels wide.
        var px = new byte[20 * 20 * 4];
        px[(19 * 20 + 19) * 4 + 3] = 1;
        Assert.Equal([new Rect(16 / 20f, 16 / 20f, 4 / 20f, 4 / 20f)], CoveredCells.Find(px, 20, 20, 8));
    }

    /// <summary>A sparse 64-pixel picture: a few blobs with empty space between.</summary>
    private static Texture Sparse(int coverCell)
    {
        var opaque = new List<(int, int)>();
        foreach (var (cx, cy) in new[] { (6, 6), (40, 10), (20, 50), (58, 58) })
            for (int y = cy - 3; y <= cy + 3; y++)
            for (int x = cx - 3; x <= cx + 3; x++)
                if (x is >= 0 and < 64 && y is >= 0 and < 64) opaque.Add((x, y));
        var px = Picture(64, opaque.ToArray());
        // The pixels are made on first use, as art is: the cover is found when they are made.
        return new Texture(64, 64, () => (64, 64, (byte[])px.Clone())) { coverCell = coverCell };
    }

    public static TheoryData<float, bool, bool, float, float, BlendMode> Placements => new()
    {
        // rotation, flipX, flipY, x, y, blend
        { 0f, false, false, 0f, 0f, BlendMode.Alpha },
        { 0f, true, false, 0f, 0f, BlendMode.Alpha },
        { 0f, false, true, 0f, 0f, BlendMode.Additive },
        { 0f, true, true, 0f, 0f, BlendMode.Alpha },
        { 33f, false, false, 0f, 0f, BlendMode.Additive },
        { 90f, true, false, 100f, -200f, BlendMode.Alpha },
        // half beside the view: the runs beside it are left out, the picture stays
        { 0f, false, false, 540f, 0f, BlendMode.Alpha },
        { 12f, false, true, -560f, 960f, BlendMode.Additive },
    };

    [Theory, MemberData(nameof(Placements))]
    public void ASparsePictureDrawnAsItsCoveredCellsLooksTheSameAndFillsLess(float rotation, bool flipX, bool flipY, float x, float y, BlendMode blend)
    {
        var (whole, wholeFill, wholeQuads) = Draw(0, rotation, flipX, flipY, x, y, blend);
        var (cut, cutFill, cutQuads) = Draw(8, rotation, flipX, flipY, x, y, blend);
        Assert.Equal(whole, cut);
        Assert.True(cutFill < wholeFill * 0.6, $"cut fill {cutFill} against {wholeFill}");
        Assert.True(cutQuads > wholeQuads, "drawn as several runs");
    }

    [Fact]
    public void RunsWhollyBesideTheViewAreLeftOut()
    {
        var (_, _, inside) = Draw(8, 0f, false, false, 0f, 0f, BlendMode.Alpha);
        var (_, _, half) = Draw(8, 0f, false, false, 540f, 0f, BlendMode.Alpha);
        Assert.True(half < inside, $"{half} runs half beside the view, {inside} inside it");
        // Wholly beside the view, with its pixels known: not one run.
        var (_, fill, beside) = Draw(8, 0f, false, false, 900f, 0f, BlendMode.Alpha, preload: true);
        Assert.Equal((0L, 0), (fill, beside));
    }

    [Fact]
    public void PicturesMadeSideBySideAreCutToo()
    {
        // Two new pictures in one frame are made on workers and handed over together.
        var (_, _, one) = Draw(8, 0f, false, false, 0f, 0f, BlendMode.Alpha);
        var (_, _, two) = Draw(8, 0f, false, false, 0f, 0f, BlendMode.Alpha, second: true);
        Assert.Equal(2 * one, two);
    }

    public static TheoryData<Rect, int> ShownRegions => new()
    {
        // part of the texture shown, quads drawn: only the whole picture is cut into runs
        { new Rect(0, 0, 1, 1), 5 },
        { new Rect(1, 0, -1, 1), 5 },
        { new Rect(0, 1, 1, -1), 5 },
        { new Rect(0, 0, 0.5f, 1), 1 },
        { new Rect(0.25f, 0.25f, 0.5f, 0.5f), 1 },
    };

    [Theory, MemberData(nameof(ShownRegions))]
    public void OnlyAWholePictureIsCutIntoRuns(Rect uv, int quads)
    {
        using var ui = new UIScene();
        var texture = Sparse(16);
        texture.EnsureLoaded();
        var raw = ui.Element("raw", Vector2.Zero, new Vector2(400, 400)).gameObject.AddComponent<RawImage>();
        raw.texture = texture;
        raw.uvRect = uv;
        ui.Frame();
        Assert.Equal(quads, ui.backend.Quads().Count(q => q.texture is { Width: 64 }));
    }

    private static (byte[] screen, long filled, int quads) Draw(int coverCell, float rotation, bool flipX, bool flipY, float x, float y, BlendMode blend,
        bool preload = false, bool second = false)
    {
        var pixels = new CpuReferenceRenderer(108, 192, drawScreen: true);
        using var world = new World(new Services { renderer = pixels, log = new MemoryLogSink() });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        var sr = new GameObject("sparse").AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(Sparse(coverCell), new Vector2(640, 640));
        sr.flipX = flipX;
        sr.flipY = flipY;
        sr.blend = blend;
        sr.color = new Color(1f, 1f, 1f, 0.8f);
        // A little off the pixel grid: the reference renderer blends pixels on a shared triangle edge twice,
        // and the whole quad's diagonal would otherwise run through pixel centres.
        sr.transform.position = new Vector3(x + 3f, y + 7f, 0);
        sr.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
        if (preload) sr.sprite.texture.EnsureLoaded();
        if (second)
        {
            var other = new GameObject("other").AddComponent<SpriteRenderer>();
            other.sprite = new Sprite(Sparse(coverCell), new Vector2(640, 640));
            other.transform.position = new Vector3(x + 3f, y + 7f, 0);
        }
        world.Load();
        // The first frame makes the pixels (and finds their cover); the second draws with it.
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        var rs = world.GetSystem<RenderSystem>();
        var screen = new byte[108 * 192 * 4];
        pixels.ReadPixels(screen);
        return (screen, rs.lastFilledPixels, rs.lastQuads);
    }
}

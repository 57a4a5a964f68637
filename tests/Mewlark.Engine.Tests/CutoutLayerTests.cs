/*
 * Tests the layer through which a picture is cut out by a mask, by counting backend calls instead
 * of looking at pixels. Fixture builds a canvas with a masking disc and a glow under it, and Frame
 * steps that world once. CountingBackend records the erase draws, the render targets made and the
 * draws that reach the screen. From these the tests tell the layer's size and place, that a change
 * redraws it once, and that an off-screen picture gets none.
 */
using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Tests;

public sealed class CutoutLayerTests
{
    /// <summary>An image drawn as a cut-out of the mask above it.</summary>
    private sealed class CutImage : Image
    {
        private static readonly Material Cut = MakeCut();
        private static Material MakeCut()
        {
            var m = new Material("cut");
            // NotEqual passes where the stencil differs from the reference value, so the picture
            // shows outside the mask and not inside it.
            m.SetInt(Material.StencilComp, (int)CompareFunction.NotEqual);
            return m;
        }
        public override Material materialForRendering => Cut;
    }

    /// <summary>Counts what reaches the GPU: erase draws (a layer drawn afresh), layers made, draws into the screen.</summary>
    private sealed class CountingBackend : IRenderBackend
    {
        private sealed class Handle(int w, int h) : ITextureHandle
        {
            public int Width => w;
            public int Height => h;
            public void Dispose() { }
        }

        /// <summary>
        /// The target last set. Null stands for the screen, which is how DrawTriangles tells screen
        /// draws from draws into a layer.
        /// </summary>
        private ITextureHandle target;
        public int erases, screenDraws;
        public readonly List<(int w, int h)> layers = new();
        public readonly List<Vertex[]> composites = new();
        public int OutputWidth => 1080;
        public int OutputHeight => 1920;
        public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new Handle(width, height);
        public ITextureHandle CreateStreamingTexture(int width, int height) => new Handle(width, height);
        public void UpdateTexture(ITextureHandle texture, ReadOnlySpan<byte> rgba) { }
        /// <summary>
        /// Each target made adds an entry, so a list that still holds one size after several frames
        /// also shows that the layer was not made anew.
        /// </summary>
        public ITextureHandle CreateRenderTarget(int width, int height) { layers.Add((width, height)); return new Handle(width, height); }
        public void SetTarget(ITextureHandle t) => target = t;
        public void Clear(Color color) { }
        public void SetClip(RectInt? clip) { }
        public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear)
        {
            // Counted before the target check, because erasing happens while a layer is the target
            // and the next line would return first.
            if (blend == BlendMode.Erase) erases++;
            if (target != null) return;
            screenDraws++;
            // A composite is known by its size alone: a screen draw whose texture is as large as
            // the newest layer. That works here because the glow's own texture is 4 x 4 and the
            // layer far larger. The vertices are copied since a span cannot be stored in a list.
            if (texture != null && layers.Count > 0 && texture.Width == layers[^1].w && texture.Height == layers[^1].h) composites.Add(vertices.ToArray());
        }
        public void ReadPixels(Span<byte> rgba) => rgba.Clear();
        public void Present() { }
        public void Dispose() { }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly World world;
        public readonly CountingBackend backend = new();
        public readonly RectTransform hole;
        public readonly Image disc;
        public readonly CutImage glow;
        public readonly Texture glowPicture = new(4, 4, new byte[64]);

        public Fixture()
        {
            world = new World(new Services { renderer = backend, log = new MemoryLogSink() });
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var canvas = new GameObject("Canvas", null, ui: true);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            hole = (RectTransform)new GameObject("Hole", canvas, ui: true).transform;
            hole.sizeDelta = new Vector2(100, 100);
            disc = hole.gameObject.AddComponent<Image>();
            hole.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            // The glow is a child of the hole, so moving the hole moves the mask and the picture
            // together, while anchoredPosition on the glow shifts it against the mask.
            var glowRect = (RectTransform)new GameObject("Glow", hole.gameObject, ui: true).transform;
            glowRect.sizeDelta = new Vector2(240, 240);
            glow = glowRect.gameObject.AddComponent<CutImage>();
            glow.sprite = new Sprite(glowPicture, new Vector2(240, 240));
            glow.color = new Color(1, 0.8f, 0.2f, 0.9f);
            world.Load();
        }

        public void Frame() => world.Step(1 / 60f);
        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void TheLayerCoversOnlyTheCutPictureAndIsKeptWhileNothingChanges()
    {
        using var f = new Fixture();
        f.Frame();
        Assert.Equal(1, f.backend.erases);
        // 240 units at one pixel per unit, plus a pixel of margin on each side.
        Assert.Equal(new[] { (242, 242) }, f.backend.layers);
        // With the frame above this makes six, which is the number of composites expected below,
        // from a single erase.
        for (int i = 0; i < 5; i++) f.Frame();
        Assert.Equal(1, f.backend.erases);
        // Still laid over the screen every frame, where the picture is: centred on the 1080 x 1920 screen.
        Assert.Equal(6, f.backend.composites.Count);
        var q = f.backend.composites[^1];
        // The layer is 242 wide and high around the centre (540, 960), so it reaches 121 each way:
        // 540 - 121 = 419 and 960 - 121 = 839 here, 661 and 1081 at the opposite corner.
        Assert.Equal(new Vector2(419, 839), q[1].position);
        Assert.Equal(new Vector2(661, 1081), q[3].position);
    }

    public static TheoryData<string> Changes => new() { "tint", "fade", "move glow", "move mask", "mask shape", "glow pixels", "mask size" };

    [Theory, MemberData(nameof(Changes))]
    public void AChangeToThePictureOrTheMaskDrawsTheLayerAgainOnce(string change)
    {
        using var f = new Fixture();
        f.Frame();
        // A second frame without a change, so the layer is already being reused when the change
        // comes. The count is then 1, and the 2 expected below is the first drawing plus one for
        // the change.
        f.Frame();
        switch (change)
        {
            case "tint": f.glow.color = new Color(0.2f, 0.8f, 0.2f, 0.9f); break;
            case "fade": f.glow.color = f.glow.color.WithAlpha(0.5f); break;
            case "move glow": f.glow.rectTransform.anchoredPosition = new Vector2(3, 0); break;
            case "move mask": f.hole.anchoredPosition = new Vector2(0, 7); break;
            case "mask shape": f.disc.sprite = new Sprite(new Texture(2, 2, new byte[16]), new Vector2(100, 100)); break;
            // The new array holds the same zero bytes as the old one, so it is the call to
            // SetPixels that must cause the redraw, not a difference in content.
            case "glow pixels": f.glowPicture.SetPixels(new byte[64]); break;
            case "mask size": f.hole.sizeDelta = new Vector2(80, 80); break;
        }
        f.Frame();
        Assert.Equal(2, f.backend.erases);
        // Two more frames without a change show that the redrawn layer is kept again.
        f.Frame();
        f.Frame();
        Assert.Equal(2, f.backend.erases);
    }

    [Fact]
    public void ACutPictureWhollyOffTheScreenMakesNoLayer()
    {
        using var f = new Fixture();
        // The glow reaches 120 units from its centre and the view 540, so at 5000 nothing of it is
        // on the screen.
        f.hole.anchoredPosition = new Vector2(5000, 0);
        f.Frame();
        Assert.Empty(f.backend.layers);
        Assert.Equal(0, f.backend.erases);
        f.hole.anchoredPosition = Vector2.Zero;
        f.Frame();
        // The first erase comes only now, after the picture has moved back into view.
        Assert.Equal(1, f.backend.erases);
    }
}

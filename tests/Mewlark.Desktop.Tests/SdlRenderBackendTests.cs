/*
 * Checks the SDL render backend by drawing small scenes into an offscreen window and comparing the
 * pixels that come back. Most tests loop over SdlTestWindow.All, which opens its windows lazily,
 * so each driver's window is disposed before the next is created. Within a window the order
 * matters: choose a target, clear it, draw quads from TestQuads, then call Read while the wanted
 * target is still set. At picks one pixel out of the buffer and Near compares it within a
 * tolerance.
 */
using System.Numerics;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;
using static Mewlark.Desktop.Tests.TestQuads;

namespace Mewlark.Desktop.Tests;

[Collection(SdlCollection.Name)]
public class SdlRenderBackendTests
{
    /// <summary>
    /// Width and height differ, so code that swaps them shows up, and both are even, so the halves
    /// 32 and 24 fall on whole pixels.
    /// </summary>
    private const int W = 64, H = 48;

    /// <summary>
    /// Reads whichever target is set at the moment of the call, so width and height must be that
    /// target's size: a 16 by 16 layer needs 16 * 16 * 4 = 1024 bytes.
    /// </summary>
    private static byte[] Read(SdlTestWindow w, int width = W, int height = H)
    {
        var px = new byte[width * height * 4];
        w.backend.ReadPixels(px);
        return px;
    }

    /// <summary>
    /// Rows follow each other without padding, four bytes a pixel. Pixel (1, 1) of a 64-wide buffer
    /// starts at byte (1 * 64 + 1) * 4 = 260. The width has to be the one given to Read, or the
    /// wrong row is looked up.
    /// </summary>
    private static (int r, int g, int b, int a) At(byte[] px, int x, int y, int width = W)
    {
        int i = (y * width + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel by itself, so drivers may round a
    /// blend differently without failing the test.
    /// </summary>
    private static void Near((int r, int g, int b, int a) expected, (int r, int g, int b, int a) actual, string what, int tolerance = 2)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Turns channels of 0 to 1 into the byte scale that Near compares, for example 0.25 * 255 =
    /// 63.75, which becomes 64.
    /// </summary>
    private static (int, int, int, int) Bytes(Color c) =>
        ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255), (int)MathF.Round(c.a * 255));

    [Fact]
    public void ScreenReadsBackTopDownInRgbaOrder()
    {
        foreach (var w in SdlTestWindow.All(W, H))
            using (w)
            {
                var name = w.backend.RendererName;
                Assert.Equal((W, H), (w.backend.OutputWidth, w.backend.OutputHeight));
                w.backend.SetTarget(null);
                // The blue background also checks channel order: if red and blue were swapped, the
                // two untouched corners would read as red.
                w.backend.Clear(new Color(0, 0, 1, 1));
                // Red over the top-left quarter, green over the bottom-right one.
                w.backend.DrawTriangles(null, Quad(0, 0, W / 2, H / 2, new Color(1, 0, 0, 1)), QuadIndices, BlendMode.Alpha);
                w.backend.DrawTriangles(null, Quad(W / 2, H / 2, W, H, new Color(0, 1, 0, 1)), QuadIndices, BlendMode.Alpha);
                var px = Read(w);
                Near((255, 0, 0, 255), At(px, 1, 1), name + " top-left");
                Near((0, 255, 0, 255), At(px, W - 2, H - 2), name + " bottom-right");
                Near((0, 0, 255, 255), At(px, W - 2, 1), name + " top-right");
                Near((0, 0, 255, 255), At(px, 1, H - 2), name + " bottom-left");
            }
    }

    [Fact]
    public void TexturesDrawTheirPixelsAndStreamingOnesTakeNewFrames()
    {
        // Row by row from the top: red and green, then blue and white with alpha 128.
        byte[] texels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];
        foreach (var w in SdlTestWindow.All(W, H))
            using (w)
            {
                var name = w.backend.RendererName;
                using var tex = w.backend.CreateTexture(2, 2, texels);
                using var stream = w.backend.CreateStreamingTexture(2, 2);
                // Sixteen bytes fill the 2 by 2 texture, and alpha is 200 as well, so the streamed
                // frame is itself partly transparent.
                w.backend.UpdateTexture(stream, Enumerable.Repeat((byte)200, 16).ToArray());
                w.backend.SetTarget(null);
                w.backend.Clear(Color.Black);
                // The quad covers exactly 2 by 2 pixels, so each texel lands on one pixel and can
                // be checked alone.
                w.backend.DrawTriangles(tex, Quad(10, 10, 12, 12, Color.White), QuadIndices, BlendMode.Alpha);
                w.backend.DrawTriangles(stream, Quad(20, 20, 22, 22, new Color(1, 0.5f, 1, 1)), QuadIndices, BlendMode.Alpha);
                var px = Read(w);
                Near((255, 0, 0, 255), At(px, 10, 10), name + " texel 0");
                Near((0, 255, 0, 255), At(px, 11, 10), name + " texel 1");
                Near((0, 0, 255, 255), At(px, 10, 11), name + " texel 2");
                Near((128, 128, 128, 255), At(px, 11, 11), name + " half-transparent white over black", 3);
                // 200 at alpha 200/255 over black, green tinted to half.
                Near((157, 78, 157, 255), At(px, 21, 21), name + " streamed", 3);
            }
    }

    /// <summary>
    /// Alpha weighs the source by its alpha and the destination by the rest; over an empty layer
    /// this leaves colour already multiplied by alpha, 1 * 0.5 = 0.5. Additive adds the weighted
    /// source and keeps the destination's alpha: 0.2 + 1 * 0.25 = 0.45. Multiply takes the product,
    /// 0.8 * 0.5 = 0.4. Erase ignores the source colour and scales only the destination's alpha: 1
    /// * (1 - 0.75) = 0.25.
    /// </summary>
    public static TheoryData<BlendMode, Color, Color, Color> Blends => new()
    {
        // mode, destination, source, expected
        { BlendMode.Alpha, new Color(0, 0, 1, 1), new Color(1, 0, 0, 0.5f), new Color(0.5f, 0, 0.5f, 1) },
        { BlendMode.Alpha, new Color(0, 0, 0, 0), new Color(1, 1, 1, 0.5f), new Color(0.5f, 0.5f, 0.5f, 0.5f) },
        { BlendMode.Additive, new Color(0.2f, 0.2f, 0.2f, 1), new Color(0.4f, 0.2f, 0, 1), new Color(0.6f, 0.4f, 0.2f, 1) },
        { BlendMode.Additive, new Color(0.2f, 0.2f, 0.2f, 1), new Color(1, 1, 1, 0.25f), new Color(0.45f, 0.45f, 0.45f, 1) },
        { BlendMode.Multiply, new Color(0.8f, 0.4f, 1, 1), new Color(0.5f, 0.5f, 0, 1), new Color(0.4f, 0.2f, 0, 1) },
        { BlendMode.Erase, new Color(0.2f, 0.4f, 0.6f, 1), new Color(1, 1, 1, 0.75f), new Color(0.2f, 0.4f, 0.6f, 0.25f) },
        { BlendMode.Erase, new Color(0.2f, 0.4f, 0.6f, 0.8f), new Color(0, 0, 0, 1), new Color(0.2f, 0.4f, 0.6f, 0) },
    };

    [Theory, MemberData(nameof(Blends))]
    public void BlendModesMixIntoARenderTarget(BlendMode mode, Color dst, Color src, Color expected)
    {
        foreach (var w in SdlTestWindow.All(W, H))
            using (w)
            {
                var name = $"{w.backend.RendererName} {mode}";
                // The using declarations are undone in reverse, so the white texture and the layer
                // are freed before the window's backend is.
                using var layer = w.backend.CreateRenderTarget(16, 16);
                w.backend.SetTarget(layer);
                w.backend.Clear(dst);
                // Untextured, and through a white texture: both paths must blend alike.
                using var white = w.backend.CreateTexture(1, 1, [255, 255, 255, 255]);
                w.backend.DrawTriangles(null, Quad(0, 0, 8, 16, src), QuadIndices, mode);
                w.backend.DrawTriangles(white, Quad(8, 0, 16, 16, src), QuadIndices, mode);
                // The layer is still the target here, hence its size rather than the window's.
                var px = Read(w, 16, 16);
                // Renderers without custom blending leave the layer as it was instead of erasing wrongly.
                var want = mode == BlendMode.Erase && !w.backend.SupportsErase ? dst : expected;
                Near(Bytes(want), At(px, 4, 8, 16), name + " untextured", 3);
                Near(Bytes(want), At(px, 12, 8, 16), name + " textured", 3);
            }
    }

    [Fact]
    public void ClipKeepsDrawsInsideItsRectangle()
    {
        foreach (var w in SdlTestWindow.All(W, H))
            using (w)
            {
                w.backend.SetTarget(null);
                w.backend.Clear(Color.Black);
                w.backend.SetClip(new RectInt(0, 0, W / 2, H));
                w.backend.DrawTriangles(null, Quad(0, 0, W, H, Color.White), QuadIndices, BlendMode.Alpha);
                w.backend.SetClip(null);
                // This strip crosses the old clip edge at x = 32, so red at its right end proves
                // that the clip was lifted. It stays clear of row 4, where the clipped quad is
                // sampled.
                w.backend.DrawTriangles(null, Quad(0, H - 4, W, H, new Color(1, 0, 0, 1)), QuadIndices, BlendMode.Alpha);
                var px = Read(w);
                Near((255, 255, 255, 255), At(px, 4, 4), "inside the clip");
                Near((0, 0, 0, 255), At(px, W - 4, 4), "outside the clip");
                Near((255, 0, 0, 255), At(px, W - 4, H - 2), "after clipping is off");
            }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PresentLeavesTheScreenTargetAsDrawnWhenFramesAreKeptReadable(bool toWindow)
    {
        foreach (var w in SdlTestWindow.All(W, H))
            using (w)
            {
                // Both ways of presenting must give the same readable result. With drawToWindow
                // off, frames are drawn into a target that can still be read after Present, and
                // the non-zero offset would reveal a nudge that leaked into it.
                w.backend.presentToWindow = toWindow;
                w.backend.drawToWindow = false;
                w.backend.presentOffset = () => new Vector2(3, -2);
                w.backend.SetTarget(null);
                w.backend.Clear(new Color(0, 1, 0, 1));
                w.backend.Present();
                // After presenting, drawing goes on into the screen target, untouched by the nudge.
                w.backend.DrawTriangles(null, Quad(0, 0, 4, 4, new Color(1, 0, 0, 1)), QuadIndices, BlendMode.Alpha);
                var px = Read(w);
                Near((255, 0, 0, 255), At(px, 1, 1), "drawn after present");
                Near((0, 255, 0, 255), At(px, W - 1, H - 1), "kept over present");
            }
    }

    [Fact]
    public unsafe void TheBarsBesideANarrowScreenTakeTheScreensOwnColour()
    {
        foreach (var w in SdlTestWindow.All(W, H))
            using (w)
            {
                var name = w.backend.RendererName;
                // A screen 24 wide in the middle of the 64-wide window: bars of 20 either side.
                w.backend.Resize(24, H, 20, 0);
                w.backend.barColour = () => new Color(0.2f, 0.4f, 0.6f, 1f);
                w.backend.SetTarget(null);
                w.backend.Clear(new Color(0, 1, 0, 1));
                w.backend.FinishFrame();
                // Points SDL straight at the window, past the backend, because the bars lie
                // outside the 24-wide screen and can only be read from the window.
                SDL.SDL3.SDL_SetRenderTarget(w.renderer, null);
                var px = Read(w);
                // The bar colour is 0.2, 0.4 and 0.6 of 255. Columns 3 and 61 lie within the bars,
                // 0 to 19 and 44 to 63, while column 32 lies within the screen.
                Near((51, 102, 153, 255), At(px, 3, H / 2), name + " left bar");
                Near((51, 102, 153, 255), At(px, W - 3, H / 2), name + " right bar");
                Near((0, 255, 0, 255), At(px, W / 2, H / 2), name + " the screen");
            }
    }

    [Fact]
    public void DisposedTexturesAreFreedAtOnce()
    {
        using var w = SdlTestWindow.TryOpen("software", W, H);
        // Later counts are taken relative to this one, so textures the backend may hold for itself
        // do not disturb them.
        int before = w.backend.LiveTextures;
        var tex = w.backend.CreateTexture(4, 4, new byte[64]);
        var layer = w.backend.CreateRenderTarget(8, 8);
        Assert.Equal(before + 2, w.backend.LiveTextures);
        tex.Dispose();
        tex.Dispose(); // twice is harmless
        Assert.Equal(before + 1, w.backend.LiveTextures);
        Assert.Throws<ArgumentException>(() => w.backend.DrawTriangles(tex, Quad(0, 0, 1, 1, Color.White), QuadIndices, BlendMode.Alpha));

        // Freeing the target being drawn into sends drawing back to the screen.
        w.backend.SetTarget(null);
        w.backend.Clear(Color.Black);
        w.backend.SetTarget(layer);
        layer.Dispose();
        w.backend.Clear(new Color(1, 0, 0, 1));
        // The screen was cleared to black before the layer became the target, so red here can only
        // come from the clear that followed the layer's disposal.
        Near((255, 0, 0, 255), At(Read(w), 5, 5), "screen after its layer died");
        Assert.Equal(before, w.backend.LiveTextures);

        // A 2 by 2 texture needs 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => w.backend.CreateTexture(2, 2, new byte[15]));
        // An ordinary texture is refused as a target. This comes after the last live count because
        // the texture made here would add to it.
        Assert.Throws<ArgumentException>(() => w.backend.SetTarget(w.backend.CreateTexture(1, 1, new byte[4])));
    }
}

using System.Numerics;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;
using static SDL.SDL3;
using static Mewlark.Desktop.Tests.TestQuads;

namespace Mewlark.Desktop.Tests;

/// <summary>
/// Render targets read back deferred on the GL renderer: each read gives its own target's pixels as drawn before
/// it began, top-down in RGBA, copied off the calling thread (whose GL context stays the renderer's throughout),
/// and a backend disposed with a copy still queued ends that copy instead of crashing.
/// </summary>
[Collection(SdlCollection.Name)]
public class DeferredTargetReadbackTests
{
    private const int TW = 32, TH = 16;

    private static (int r, int g, int b, int a) At(byte[] px, int x, int y)
    {
        int i = (y * TW + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>A target whose top half and bottom half have the given colours.</summary>
    private static ITextureHandle Halves(SdlTestWindow w, Color top, Color bottom)
    {
        var target = w.backend.CreateRenderTarget(TW, TH);
        w.backend.SetTarget(target);
        w.backend.Clear(bottom);
        w.backend.DrawTriangles(null, Quad(0, 0, TW, TH / 2, top), QuadIndices, BlendMode.Alpha);
        return target;
    }

    [Fact]
    public unsafe void EachTargetReadBackDeferredGivesItsOwnPixelsAndTheRenderersContextStaysCurrent()
    {
        using var w = SdlTestWindow.TryOpen("opengl", 64, 48);
        if (w == null) return; // no OpenGL here: nothing is read deferred
        var main = SDL_GL_GetCurrentContext();
        using var a = Halves(w, new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
        var readA = w.backend.BeginRead(a);
        using var b = Halves(w, new Color(0, 1, 0, 1), new Color(1, 1, 1, 1));
        var readB = w.backend.BeginRead(b);
        Assert.NotNull(readA);
        Assert.NotNull(readB);
        // The screen's frame goes on meanwhile.
        w.backend.SetTarget(null);
        w.backend.Clear(Color.Black);
        w.backend.Present();

        var pxA = new byte[TW * TH * 4];
        var pxB = new byte[TW * TH * 4];
        var copies = new[] { readB.Read(pxB), readA.Read(pxA) };
        readA.Dispose();
        readB.Dispose();
        // The GL context is this thread's: the test blocks here rather than awaiting on another thread.
        Assert.True(SpinWait.SpinUntil(() => copies.All(c => c.IsCompleted), TimeSpan.FromSeconds(10)), "a copy never ended");
        Assert.All(copies, c => Assert.True(c.IsCompletedSuccessfully, c.Exception?.Message));
        Assert.True(main == SDL_GL_GetCurrentContext(), "the renderer's context was not current throughout");
        Assert.Equal((255, 0, 0, 255), At(pxA, 3, 2));
        Assert.Equal((0, 0, 255, 255), At(pxA, TW - 3, TH - 2));
        Assert.Equal((0, 255, 0, 255), At(pxB, 3, 2));
        Assert.Equal((255, 255, 255, 255), At(pxB, TW - 3, TH - 2));
        Assert.Throws<ObjectDisposedException>(() => { _ = readA.Read(pxA); });

        // Drawing goes on in the renderer's context after the copies.
        w.backend.SetTarget(a);
        w.backend.Clear(new Color(0, 1, 0, 1));
        var again = new byte[TW * TH * 4];
        w.backend.ReadPixels(again);
        Assert.Equal((0, 255, 0, 255), At(again, 3, 2));
    }

    [Fact]
    public void DisposingTheBackendWithACopyQueuedEndsTheCopy()
    {
        var w = SdlTestWindow.TryOpen("opengl", 64, 48);
        if (w == null) return;
        Task copy;
        using (w)
        {
            var target = Halves(w, new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
            using var read = w.backend.BeginRead(target);
            Assert.NotNull(read);
            copy = read.Read(new byte[TW * TH * 4]);
        }
        // Copied before its texture went, or failed for want of it: either way it has ended, and nothing crashed.
        Assert.True(copy.IsCompleted);
    }
}

using Mewlark.Engine.Platform;
using Mewlark.Engine.Rendering;
using Mewlark.Game.Platform;
using Mewlark.TestSupport;
using SkiaSharp;

namespace Mewlark.Scene.Tests;

/// <summary>A stand-in backend round the CPU renderer: every call passes through; a stand-in overrides what it watches.</summary>
internal abstract class PassThroughBackend(CpuReferenceRenderer inner) : IRenderBackend
{
    protected readonly CpuReferenceRenderer inner = inner;
    /// <summary>The target draws go into now; null for the screen.</summary>
    protected ITextureHandle current;

    public int OutputWidth => inner.OutputWidth;
    public int OutputHeight => inner.OutputHeight;
    public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);
    public ITextureHandle CreateStreamingTexture(int width, int height) => inner.CreateStreamingTexture(width, height);
    public void UpdateTexture(ITextureHandle texture, ReadOnlySpan<byte> rgba) => inner.UpdateTexture(texture, rgba);
    public ITextureHandle CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);
    public void SetTarget(ITextureHandle target)
    {
        current = target;
        inner.SetTarget(target);
    }
    public virtual void Clear(Color color) => inner.Clear(color);
    public void SetClip(RectInt? clip) => inner.SetClip(clip);
    public virtual void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear) =>
        inner.DrawTriangles(texture, vertices, indices, blend, filter);
    public void ReadPixels(Span<byte> rgba) => inner.ReadPixels(rgba);
    public void Present() { }
    public virtual void Dispose() => inner.Dispose();
}

/// <summary>A wall clock the test moves by hand.</summary>
internal sealed class SteppedClock : ILocalClock
{
    public DateTime now = new(2024, 1, 31, 9, 0, 0);
    public DateTime Now => now;
}

/// <summary>The game on stage 6 with the camera on, drawn by the CPU renderer through a read-back stand-in, and what its photos must show.</summary>
internal static class ReadbackPhotoRig
{
    private const int W = 720, H = 1280;
    private const float UnitPx = 1280f / 1536f;

    /// <summary>The scene, its photos read back through the stand-in <paramref name="wrap"/> makes, on a clock of the test's own.</summary>
    public static PhotoScene CameraOnScene<T>(Func<CpuReferenceRenderer, T> wrap, out T reads, out SteppedClock clock) where T : IRenderBackend
    {
        T made = default;
        var stepped = new SteppedClock();
        var scene = PreyScene.At(6, s => s.world.services.Set<ILocalClock>(stepped), cpuRenderer: true, wrapRenderer: cpu => made = wrap(cpu));
        reads = made;
        clock = stepped;
        scene.cat.stampType = 7;
        return scene;
    }

    public static void TakePhoto(PhotoScene scene, SteppedClock clock, Vector2 at)
    {
        // A second apart on the clock, so the names sort in the order taken.
        clock.now = clock.now.AddSeconds(1);
        scene.cat.TakePhoto(at);
    }

    /// <summary>Each photo, oldest first, shows the stamp at its own paw's spot and at none of the others.</summary>
    public static void AssertEachShowsItsOwnSpot(PhotoScene scene, Vector2[] spots)
    {
        var photos = scene.Photos().OrderBy(p => p, StringComparer.Ordinal).ToArray();
        Assert.Equal(spots.Length, photos.Length);
        var stamp = scene.cat.stamps[7].GetPixels();
        int m = (100 * 200 + 100) * 4;
        for (int i = 0; i < photos.Length; i++)
        {
            using var photo = SKBitmap.Decode(photos[i]);
            Assert.Equal((W, H), (photo.Width, photo.Height));
            for (int j = 0; j < spots.Length; j++)
            {
                var c = photo.GetPixel((int)(W / 2f + spots[j].X * 0.8f * UnitPx), (int)(H / 2f - spots[j].Y * 0.8f * UnitPx));
                bool stampThere = Math.Abs(c.Red - stamp[m]) <= 30 && Math.Abs(c.Green - stamp[m + 1]) <= 30 && Math.Abs(c.Blue - stamp[m + 2]) <= 30;
                Assert.True(stampThere == (i == j), $"photo {i}: the stamp is {(stampThere ? "" : "not ")}at paw {j}'s spot");
            }
        }
    }

    /// <summary>The size every photo is saved at.</summary>
    public static (int width, int height) PhotoSize => (W, H);
}

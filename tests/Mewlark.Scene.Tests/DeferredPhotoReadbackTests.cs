using Mewlark.Engine.Platform;
using Mewlark.Engine.Rendering;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.TestSupport;
using SkiaSharp;

namespace Mewlark.Scene.Tests;

/// <summary>
/// On a backend that reads render targets back deferred (as the desktop's GL one does), a photo is drawn at the
/// paw and its pixels are taken at the start of the next frame: each photo still shows its own paw's moment and spot.
/// </summary>
public sealed class DeferredPhotoReadbackTests
{
    private const int W = 720, H = 1280;
    private const float UnitPx = 1280f / 1536f;

    /// <summary>The CPU renderer with target reads that never say they are ready at once, as a GPU's: a read gives what the target holds then.</summary>
    private sealed class DeferredReads(CpuReferenceRenderer cpu) : IRenderBackend, IDeferredReadback
    {
        private readonly CpuReferenceRenderer inner = cpu;
        private ITextureHandle current;
        public int begun, readTotal;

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
        public void Clear(Color color) => inner.Clear(color);
        public void SetClip(RectInt? clip) => inner.SetClip(clip);
        public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear) =>
            inner.DrawTriangles(texture, vertices, indices, blend, filter);
        public void ReadPixels(Span<byte> rgba) => inner.ReadPixels(rgba);
        public void Present() { }
        public void Dispose() => inner.Dispose();

        public IPendingRead BeginRead(ITextureHandle target)
        {
            begun++;
            return new Pending(this, target);
        }

        private sealed class Pending(DeferredReads owner, ITextureHandle target) : IPendingRead
        {
            public bool IsReady => false;

            public Task Read(byte[] rgba)
            {
                owner.readTotal++;
                var was = owner.current;
                owner.inner.SetTarget(target);
                owner.inner.ReadPixels(rgba);
                owner.inner.SetTarget(was);
                return Task.CompletedTask;
            }

            public void Dispose() { }
        }
    }

    private sealed class SteppedClock : ILocalClock
    {
        public DateTime now = new(2024, 1, 31, 9, 0, 0);
        public DateTime Now => now;
    }

    [Theory]
    // paws in one frame: two fit the two photo targets; a third takes the first photo's pixels at once to free one
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PhotosReadBackWhenDrawnEachShowTheirOwnPawsSpot(int paws)
    {
        var store = new MemorySettingsStore();
        store.SetInt(CatCamera.KeyCameraToggleOn, 1);
        DeferredReads reads = null;
        using var scene = new PhotoScene(PermissionMode.Granted, options: new SceneOptions { startStage = 6 }, store: store, cpuRenderer: true,
            wrapRenderer: cpu => reads = new DeferredReads(cpu));
        var clock = new SteppedClock();
        scene.world.services.Set<ILocalClock>(clock);
        Assert.True(scene.StepUntil(() => scene.cat.cameraOn), "the camera did not come on with the stage");
        var cat = scene.cat;
        cat.stampType = 7;
        var spots = new[] { new Vector2(250, -400), new Vector2(-250, 400), new Vector2(-250, -400) }.Take(paws).ToArray();
        int begunBefore = reads.begun, readBefore = reads.readTotal;

        // A second apart on the clock, so the names sort in the order taken.
        foreach (var prey in spots)
        {
            clock.now = clock.now.AddSeconds(1);
            cat.TakePhoto(prey);
        }
        // Drawn at the paws, not yet read back (but for the first of three, whose target the third needed).
        Assert.Equal(paws, reads.begun - begunBefore);
        Assert.Equal(paws == 3 ? 1 : 0, reads.readTotal - readBefore);
        Assert.Equal(paws == 3 ? 2 : paws, cat.photosInFlight);

        // The GPU says they are not drawn yet as the next frame starts (it may still draw the frame before):
        // they wait one frame more, by when the present has waited for that frame, and are read then.
        scene.Step();
        Assert.Equal(paws == 3 ? 2 : paws, cat.photosInFlight);
        scene.Step();
        Assert.Equal(0, cat.photosInFlight);
        Assert.Equal(paws, reads.readTotal - readBefore);
        Assert.True(cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));

        var photos = scene.Photos().OrderBy(p => p, StringComparer.Ordinal).ToArray();
        Assert.Equal(paws, photos.Length);
        var stamp = cat.stamps[7].GetPixels();
        int m = (100 * 200 + 100) * 4;
        for (int i = 0; i < paws; i++)
        {
            using var photo = SKBitmap.Decode(photos[i]);
            Assert.Equal((W, H), (photo.Width, photo.Height));
            for (int j = 0; j < paws; j++)
            {
                var c = photo.GetPixel((int)(W / 2f + spots[j].X * 0.8f * UnitPx), (int)(H / 2f - spots[j].Y * 0.8f * UnitPx));
                bool stampThere = Math.Abs(c.Red - stamp[m]) <= 30 && Math.Abs(c.Green - stamp[m + 1]) <= 30 && Math.Abs(c.Blue - stamp[m + 2]) <= 30;
                Assert.True(stampThere == (i == j), $"photo {i}: the stamp is {(stampThere ? "" : "not ")}at paw {j}'s spot");
            }
        }
        Assert.DoesNotContain(scene.log.lines, l => l.StartsWith("[error]"));
    }
}

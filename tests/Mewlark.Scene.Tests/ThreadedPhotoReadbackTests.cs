using System.Collections.Concurrent;
using Mewlark.Engine.Platform;
using Mewlark.Engine.Rendering;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.TestSupport;
using SkiaSharp;

namespace Mewlark.Scene.Tests;

/// <summary>
/// On a backend that copies read-backs on a thread of its own (as the desktop's GL one does), a photo's pixels come
/// back off the main loop: the main loop starts the copy and later hands the pixels to the writer, its target is
/// not drawn into again until the copy has ended, and going home or quitting meanwhile loses no photo.
/// </summary>
public sealed class ThreadedPhotoReadbackTests
{
    private const int W = 720, H = 1280;
    private const float UnitPx = 1280f / 1536f;

    /// <summary>
    /// The CPU renderer with a read-back thread. Each copy waits there until the test opens the gate, or, while
    /// <see cref="releasesWhenMainWaits"/> is above zero, until the main thread blocks (waiting for it), which uses
    /// up one release; a draw into a target whose copy has not ended is counted.
    /// </summary>
    private sealed class ThreadedReads : IRenderBackend, IDeferredReadback
    {
        private sealed record Copy(ITextureHandle target, byte[] rgba, TaskCompletionSource done);

        private readonly CpuReferenceRenderer inner;
        private readonly Thread mainThread = Thread.CurrentThread;
        private readonly BlockingCollection<Copy> copies = new();
        private readonly Thread worker;
        private readonly HashSet<ITextureHandle> copying = new(); // under its own lock
        private ITextureHandle current;
        public readonly ManualResetEventSlim gate = new(true);
        public int releasesWhenMainWaits;
        public volatile bool gpuDone = true;
        public volatile bool failNext;
        public readonly ConcurrentBag<int> copyThreads = new();
        public int drawsIntoCopyingTarget, copiesStarted;

        public ThreadedReads(CpuReferenceRenderer cpu)
        {
            inner = cpu;
            worker = new Thread(Run) { IsBackground = true, Name = "test read-back" };
            worker.Start();
        }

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
        public void Clear(Color color)
        {
            CheckNotCopying();
            inner.Clear(color);
        }
        public void SetClip(RectInt? clip) => inner.SetClip(clip);
        public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear)
        {
            CheckNotCopying();
            inner.DrawTriangles(texture, vertices, indices, blend, filter);
        }
        public void ReadPixels(Span<byte> rgba) => inner.ReadPixels(rgba);
        public void Present() { }

        public void Dispose()
        {
            copies.CompleteAdding();
            gate.Set();
            worker.Join();
            inner.Dispose();
        }

        private void CheckNotCopying()
        {
            lock (copying) if (current != null && copying.Contains(current)) drawsIntoCopyingTarget++;
        }

        public IPendingRead BeginRead(ITextureHandle target) => new Pending(this, target);

        private void Run()
        {
            foreach (var copy in copies.GetConsumingEnumerable())
            {
                while (!gate.Wait(1))
                {
                    if (Volatile.Read(ref releasesWhenMainWaits) <= 0 || (mainThread.ThreadState & ThreadState.WaitSleepJoin) == 0) continue;
                    Interlocked.Decrement(ref releasesWhenMainWaits);
                    break;
                }
                copyThreads.Add(Environment.CurrentManagedThreadId);
                bool fail = failNext;
                failNext = false;
                if (!fail) inner.ReadPixels(copy.target, copy.rgba);
                lock (copying) copying.Remove(copy.target);
                if (fail) copy.done.SetException(new IOException("the GPU was lost"));
                else copy.done.SetResult();
            }
        }

        private sealed class Pending(ThreadedReads owner, ITextureHandle target) : IPendingRead
        {
            public bool IsReady => owner.gpuDone;

            public Task Read(byte[] rgba)
            {
                Assert.Same(owner.mainThread, Thread.CurrentThread);
                owner.copiesStarted++;
                var copy = new Copy(target, rgba, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
                lock (owner.copying) owner.copying.Add(target);
                owner.copies.Add(copy);
                return copy.done.Task;
            }

            public void Dispose() { }
        }
    }

    private sealed class SteppedClock : ILocalClock
    {
        public DateTime now = new(2024, 1, 31, 9, 0, 0);
        public DateTime Now => now;
    }

    /// <summary>The game on stage 6 with the camera on, its photos read back through <paramref name="reads"/>.</summary>
    private static PhotoScene CameraOnScene(out ThreadedReads reads, out SteppedClock clock)
    {
        var store = new MemorySettingsStore();
        store.SetInt(CatCamera.KeyCameraToggleOn, 1);
        ThreadedReads made = null;
        var scene = new PhotoScene(PermissionMode.Granted, options: new SceneOptions { startStage = 6 }, store: store, cpuRenderer: true,
            wrapRenderer: cpu => made = new ThreadedReads(cpu));
        reads = made;
        clock = new SteppedClock();
        scene.world.services.Set<ILocalClock>(clock);
        Assert.True(scene.StepUntil(() => scene.cat.cameraOn), "the camera did not come on with the stage");
        scene.cat.stampType = 7;
        return scene;
    }

    /// <summary>Each photo, oldest first, shows the stamp at its own paw's spot and at none of the others.</summary>
    private static void AssertEachShowsItsOwnSpot(PhotoScene scene, Vector2[] spots)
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

    private static void TakePhoto(PhotoScene scene, SteppedClock clock, Vector2 at)
    {
        // A second apart on the clock, so the names sort in the order taken.
        clock.now = clock.now.AddSeconds(1);
        scene.cat.TakePhoto(at);
    }

    [Fact]
    public void APhotoIsCopiedOnTheReadBackThreadAndItsTargetIsNotDrawnAgainUntilTheCopyEnds()
    {
        using var scene = CameraOnScene(out var reads, out var clock);
        using var _ = reads;
        var cat = scene.cat;
        var spots = new[] { new Vector2(250, -400), new Vector2(-250, 400), new Vector2(-250, -400) };
        reads.gate.Reset();
        reads.gpuDone = false;
        int started = reads.copiesStarted;

        // Drawn at the paw; the GPU has not drawn it yet, so no copy starts in that frame.
        TakePhoto(scene, clock, spots[0]);
        Assert.Equal(started, reads.copiesStarted);
        // The next frame starts its copy, which runs (held here) off the main loop: the frame does not wait for it.
        reads.gpuDone = true;
        scene.Step();
        Assert.Equal(started + 1, reads.copiesStarted);
        Assert.Equal(1, cat.photosInFlight);
        scene.Step(2);
        Assert.Equal(1, cat.photosInFlight);
        Assert.Empty(scene.Photos());

        // A second paw takes the other target; its copy starts at once, as the GPU has drawn it.
        TakePhoto(scene, clock, spots[1]);
        Assert.Equal(started + 2, reads.copiesStarted);
        Assert.Equal(2, cat.photosInFlight);
        // A third paw finds both targets held: it waits for the oldest copy rather than drawing over it.
        reads.releasesWhenMainWaits = 1;
        TakePhoto(scene, clock, spots[2]);
        Assert.Equal(0, reads.releasesWhenMainWaits);
        Assert.Equal(0, reads.drawsIntoCopyingTarget);
        Assert.Equal(2, cat.photosInFlight);

        reads.gate.Set();
        Assert.True(scene.StepUntil(() => cat.photosInFlight == 0), "the photos never came back");
        Assert.True(cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, reads.drawsIntoCopyingTarget);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, reads.copyThreads);
        AssertEachShowsItsOwnSpot(scene, spots);
        Assert.DoesNotContain(scene.log.lines, l => l.StartsWith("[error]"));
        Assert.Equal(3, scene.log.lines.Count(l => l.Contains("Cat camera: photo ") && l.Contains("main loop")));
    }

    public enum Leaving { Home, Quit, NewSetUp }

    [Theory]
    [InlineData(Leaving.Home)]
    [InlineData(Leaving.Quit)]
    [InlineData(Leaving.NewSetUp)]
    public void LeavingWithACopyInFlightStillSavesThePhoto(Leaving leaving)
    {
        var scene = CameraOnScene(out var reads, out var clock);
        try
        {
            var cat = scene.cat;
            var spot = new Vector2(250, -400);
            reads.gate.Reset();
            TakePhoto(scene, clock, spot);
            Assert.Equal(1, cat.photosInFlight);
            string[] photos;
            switch (leaving)
            {
                case Leaving.Home:
                    // The camera goes off with the copy still held: frames go on without waiting for it.
                    scene.built.screenManager.GoHome();
                    scene.Step(3);
                    Assert.False(cat.cameraOn);
                    Assert.Equal(1, cat.photosInFlight);
                    reads.gate.Set();
                    Assert.True(scene.StepUntil(() => cat.photosInFlight == 0), "the photo never came back");
                    Assert.True(cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
                    break;
                case Leaving.Quit:
                    // The camera's end waits for the copy, then for the writer.
                    reads.releasesWhenMainWaits = 1;
                    scene.world.Dispose();
                    break;
                case Leaving.NewSetUp:
                    // The camera is lost and found again: its targets are made anew, the old ones freed once the copy has ended.
                    reads.releasesWhenMainWaits = 1;
                    cat.camIsReady = false;
                    cat.StartCoroutine(CatCamera.SetupRoutine);
                    Assert.True(scene.StepUntil(() => cat.camIsReady), "the camera was not set up again");
                    Assert.Equal(0, reads.releasesWhenMainWaits);
                    Assert.Equal(0, cat.photosInFlight);
                    Assert.True(cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
                    break;
            }
            photos = scene.Photos();
            Assert.Single(photos);
            Assert.Equal(0, reads.drawsIntoCopyingTarget);
            using (var photo = SKBitmap.Decode(photos[0])) Assert.Equal((W, H), (photo.Width, photo.Height));
            AssertEachShowsItsOwnSpot(scene, [spot]);
            Assert.DoesNotContain(scene.log.lines, l => l.StartsWith("[error]") || l.Contains("were lost"));
        }
        finally
        {
            scene.Dispose();
            reads.Dispose();
        }
    }

    [Fact]
    public void ACopyThatFailsOnTheReadBackThreadCostsOnlyItsOwnPhoto()
    {
        using var scene = CameraOnScene(out var reads, out var clock);
        using var _ = reads;
        var cat = scene.cat;
        var spots = new[] { new Vector2(250, -400), new Vector2(-250, 400) };
        reads.failNext = true;
        TakePhoto(scene, clock, spots[0]);
        Assert.True(scene.StepUntil(() => cat.photosInFlight == 0), "the failed copy was never noticed");
        Assert.Single(scene.log.lines, l => l.StartsWith("[error]") && l.Contains("no photo taken: the GPU was lost"));

        TakePhoto(scene, clock, spots[1]);
        Assert.True(scene.StepUntil(() => cat.photosInFlight == 0), "the photo never came back");
        Assert.True(cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        AssertEachShowsItsOwnSpot(scene, [spots[1]]);
        Assert.Single(scene.log.lines, l => l.StartsWith("[error]"));
    }
}

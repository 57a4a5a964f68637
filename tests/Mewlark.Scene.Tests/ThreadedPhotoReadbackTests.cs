using System.Collections.Concurrent;
using Mewlark.Game.CatCam;
using Mewlark.TestSupport;
using SkiaSharp;
using static Mewlark.Scene.Tests.ReadbackPhotoRig;

namespace Mewlark.Scene.Tests;

/// <summary>
/// On a backend that copies read-backs on a thread of its own (as the desktop's GL one does), a photo's pixels come
/// back off the main loop: the main loop starts the copy and later hands the pixels to the writer, its target is
/// not drawn into again until the copy has ended, and going home or quitting meanwhile loses no photo.
/// </summary>
public sealed class ThreadedPhotoReadbackTests
{
    /// <summary>
    /// The CPU renderer with a read-back thread. Each copy waits there until the test opens the gate, or, while
    /// <see cref="releasesWhenMainWaits"/> is above zero, until the main thread blocks (waiting for it), which uses
    /// up one release; a draw into a target whose copy has not ended is counted.
    /// </summary>
    private sealed class ThreadedReads : PassThroughBackend, IDeferredReadback
    {
        private sealed record Copy(ITextureHandle target, byte[] rgba, TaskCompletionSource done);

        private readonly Thread mainThread = Thread.CurrentThread;
        private readonly BlockingCollection<Copy> copies = new();
        private readonly Thread worker;
        private readonly HashSet<ITextureHandle> copying = new(); // under its own lock
        public readonly ManualResetEventSlim gate = new(true);
        public int releasesWhenMainWaits;
        public volatile bool gpuDone = true;
        public volatile bool failNext;
        public readonly ConcurrentBag<int> copyThreads = new();
        public int drawsIntoCopyingTarget, copiesStarted;

        public ThreadedReads(CpuReferenceRenderer cpu) : base(cpu)
        {
            worker = new Thread(Run) { IsBackground = true, Name = "test read-back" };
            worker.Start();
        }

        public override void Clear(Color color)
        {
            CheckNotCopying();
            base.Clear(color);
        }
        public override void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear)
        {
            CheckNotCopying();
            base.DrawTriangles(texture, vertices, indices, blend, filter);
        }

        public override void Dispose()
        {
            copies.CompleteAdding();
            gate.Set();
            worker.Join();
            base.Dispose();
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

    private static PhotoScene CameraOnScene(out ThreadedReads reads, out SteppedClock clock) =>
        ReadbackPhotoRig.CameraOnScene(cpu => new ThreadedReads(cpu), out reads, out clock);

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
            using (var photo = SKBitmap.Decode(photos[0])) Assert.Equal(ReadbackPhotoRig.PhotoSize, (photo.Width, photo.Height));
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

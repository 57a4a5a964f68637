using Mewlark.TestSupport;
using static Mewlark.Scene.Tests.ReadbackPhotoRig;

namespace Mewlark.Scene.Tests;

/// <summary>
/// On a backend that reads render targets back deferred (as the desktop's GL one does), a photo is drawn at the
/// paw and its pixels are taken at the start of the next frame: each photo still shows its own paw's moment and spot.
/// </summary>
public sealed class DeferredPhotoReadbackTests
{
    /// <summary>The CPU renderer with target reads that never say they are ready at once, as a GPU's: a read gives what the target holds then.</summary>
    private sealed class DeferredReads(CpuReferenceRenderer cpu) : PassThroughBackend(cpu), IDeferredReadback
    {
        public int begun, readTotal;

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

    [Theory]
    // paws in one frame: two fit the two photo targets; a third takes the first photo's pixels at once to free one
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PhotosReadBackWhenDrawnEachShowTheirOwnPawsSpot(int paws)
    {
        using var scene = CameraOnScene(cpu => new DeferredReads(cpu), out var reads, out var clock);
        var cat = scene.cat;
        var spots = new[] { new Vector2(250, -400), new Vector2(-250, 400), new Vector2(-250, -400) }.Take(paws).ToArray();
        int begunBefore = reads.begun, readBefore = reads.readTotal;

        foreach (var prey in spots) TakePhoto(scene, clock, prey);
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

        AssertEachShowsItsOwnSpot(scene, spots);
        Assert.DoesNotContain(scene.log.lines, l => l.StartsWith("[error]"));
    }
}

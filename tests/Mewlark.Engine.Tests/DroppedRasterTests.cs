using System.Numerics;
using System.Runtime.CompilerServices;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Tests;

public sealed class DroppedRasterTests
{
    /// <summary>
    /// The second number is the frame of the first ask; the test asks again one frame later. In the
    /// fourth row the ask comes in frame 1, the frame of the drop, so nothing happens until frame
    /// 2.
    /// </summary>
    public static TheoryData<long[], int, int, int> Drops => new()
    {
        // bytes dropped (one drop each, in frame 1), the frame asking; collections then and a frame later
        { [DroppedRasters.CollectAt], 2, 1, 1 },
        { [DroppedRasters.CollectAt - 1], 2, 0, 0 },
        { [DroppedRasters.CollectAt / 2, DroppedRasters.CollectAt / 2], 2, 1, 1 },
        { [DroppedRasters.CollectAt], 1, 0, 1 },  // the frame that dropped them may still be using them
        { [], 2, 0, 0 },
    };

    [Theory, MemberData(nameof(Drops))]
    public void ACollectionFollowsOnceEnoughWasDroppedInAnEarlierFrame(long[] drops, int askingFrame, int collected, int collectedAFrameLater)
    {
        int made = 0;
        // The callback only counts, so the test sees each decision to collect without depending on
        // the garbage collector.
        var rasters = new DroppedRasters(DroppedRasters.CollectAt, () => made++);
        foreach (var d in drops) rasters.Dropped(d, 1);
        rasters.CollectIfDue(askingFrame);
        Assert.Equal(collected, made);
        // A collection clears the pending bytes; without one the full sum must still be waiting.
        Assert.Equal(collected == 1 ? 0 : drops.Sum(), rasters.Pending);
        // Counting starts again after a collection: the next one waits for as much again.
        rasters.CollectIfDue(askingFrame + 1);
        Assert.Equal(collectedAFrameLater, made);
        Assert.Equal(made, rasters.Collections);
    }

    /// <summary>
    /// These amounts lie below CollectAt, so only the quiet time since the last drop can make them
    /// due. A drop in frame 1 is due in frame 1 + SettleFrames, not one frame sooner.
    /// </summary>
    public static TheoryData<long, int, int> SettledDrops => new()
    {
        // bytes dropped in frame 1, the frame asking; collections made
        { DroppedRasters.SettledAt, 1 + DroppedRasters.SettleFrames, 1 },
        { DroppedRasters.SettledAt, DroppedRasters.SettleFrames, 0 },     // not settled yet
        { DroppedRasters.SettledAt - 1, 1 + DroppedRasters.SettleFrames, 0 },  // too little to be worth it
        { DroppedRasters.CollectAt - 1, 1 + DroppedRasters.SettleFrames, 1 },
    };

    [Theory, MemberData(nameof(SettledDrops))]
    public void LessThanTheMarkIsCollectedOnceNoMoreIsDropped(long bytes, int askingFrame, int collected)
    {
        int made = 0;
        var rasters = new DroppedRasters(DroppedRasters.CollectAt, () => made++);
        rasters.Dropped(bytes, 1);
        // Asks in every frame up to the last, so a collection that came too early would be counted
        // as well.
        for (int frame = 2; frame <= askingFrame; frame++) rasters.CollectIfDue(frame);
        Assert.Equal(collected, made);
        Assert.Equal(collected == 1 ? 0 : bytes, rasters.Pending);
    }

    [Fact]
    public void ADropWhileSettlingStartsTheWaitAgain()
    {
        int made = 0;
        var rasters = new DroppedRasters(DroppedRasters.CollectAt, () => made++);
        rasters.Dropped(DroppedRasters.SettledAt, 1);
        // One byte is enough to restart the wait. Counted from frame 1 the first ask below would
        // be due, but it is only one frame after this drop; the second ask is exactly SettleFrames
        // after it.
        rasters.Dropped(1, DroppedRasters.SettleFrames);
        rasters.CollectIfDue(1 + DroppedRasters.SettleFrames);
        Assert.Equal(0, made);
        rasters.CollectIfDue(2 * DroppedRasters.SettleFrames);
        Assert.Equal(1, made);
    }

    /// <summary>
    /// Not inlined, so the test method's own frame is less likely to hold on to a raster. The list
    /// takes weak references only, since a strong one would keep the arrays alive and fail the
    /// test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Texture LargeArt(List<WeakReference<byte[]>> made) => new(1100, 1000, () =>
    {
        // 4,400,000 bytes, which .NET puts on the large object heap, where only a full collection
        // frees it.
        var rgba = new byte[1100 * 1000 * 4];
        // Rasters may be made on several threads at once.
        lock (made) made.Add(new WeakReference<byte[]>(rgba));
        return (1100, 1000, rgba);
    });

    [Fact]
    public void ArtRastersAreGoneAFrameAfterTheirUploadWhileTheirPicturesStayDrawn()
    {
        var backend = new RecordingBackend();
        using var world = new World(new Services { renderer = backend, log = new MemoryLogSink() });
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var made = new List<WeakReference<byte[]>>();
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 2; i++)
        {
            var sr = new GameObject("art").AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite(LargeArt(made), new Vector2(300, 300));
            // Centres at -200 and 200 with a width of 300 leave a gap between the pictures, and
            // both are in view.
            sr.transform.position = new Vector3(i * 400 - 200, 0, 0);
            sprites.Add(sr);
        }
        // The shared instance outlives a single test, so its count is compared with the value
        // before, not with zero.
        int before = DroppedRasters.Shared.Collections;
        world.Load();
        world.Step(1 / 60f);
        // A second frame is needed because rasters are not collected in the frame that dropped
        // them.
        world.Step(1 / 60f);
        Assert.Equal(2, made.Count);
        Assert.True(DroppedRasters.Shared.Collections > before);
        Assert.All(made, w => Assert.False(w.TryGetTarget(out _)));
        Assert.All(sprites, sr => Assert.Null(sr.sprite.texture.pixels));
        Assert.Equal(2, backend.Quads().Count);
    }

    [Fact]
    public void PixelsHandedInAreKeptAfterUpload()
    {
        // This texture is built from an array, not from a function that could make the pixels
        // again, so the very same array must still be there after two frames.
        var backend = new RecordingBackend();
        using var world = new World(new Services { renderer = backend, log = new MemoryLogSink() });
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var rgba = new byte[64 * 64 * 4];
        var sr = new GameObject("given").AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(new Texture(64, 64, rgba), new Vector2(100, 100));
        world.Load();
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        Assert.Same(rgba, sr.sprite.texture.pixels);
        Assert.Single(backend.Quads());
    }
}

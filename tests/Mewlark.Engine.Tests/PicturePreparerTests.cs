/*
 * Checks that PicturePreparer makes textures on worker threads ahead of the frame that draws them.
 * A test shows pictures through sprite renderers, hands renderer and texture to Prepare, then
 * loads and steps the world once. CountingPicture notes each attempt to make its pixels, so tests
 * can tell how often and on which thread that happened. NewWorld has to come before Show and
 * PicturePreparer.For.
 */
using System.Numerics;
using Mewlark.Engine.Assets;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Tests;

public sealed class PicturePreparerTests
{
    /// <summary>A texture made on first use that notes the threads that made it.</summary>
    private sealed class CountingPicture
    {
        /// <summary>
        /// Written from worker threads, so writers lock it, and so does the wait that polls it
        /// while they may still be running.
        /// </summary>
        public readonly List<int> madeOn = new();
        public readonly Texture texture;

        public CountingPicture(int side, bool fails = false)
        {
            texture = new Texture(side, side, () =>
            {
                // Noted before the failure below is thrown, so failed attempts are counted as
                // well.
                lock (madeOn) madeOn.Add(Environment.CurrentManagedThreadId);
                if (fails) throw new InvalidDataException("broken picture");
                return (side, side, new byte[side * side * 4]);
            });
        }
    }

    private static SpriteRenderer Show(Texture texture, Vector2 at)
    {
        var sr = new GameObject("picture").AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(texture, new Vector2(100, 100));
        sr.transform.position = new Vector3(at, 0);
        return sr;
    }

    /// <summary>
    /// The backend and log only record, so a frame runs without a graphics device, and the tagged
    /// camera gives that frame a view.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World(new Services { renderer = new RecordingBackend(), log = new MemoryLogSink() });
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        return world;
    }

    [Fact]
    public void PicturesStartedAheadAreMadeOnceOffTheMainThreadAndDrawnInTheFirstFrame()
    {
        using var world = NewWorld();
        int main = Environment.CurrentManagedThreadId;
        var shown = new[] { new CountingPicture(8), new CountingPicture(16) };
        var renderers = shown.Select((p, i) => Show(p.texture, new Vector2(-200 + 400 * i, 0))).ToList();
        var preparer = PicturePreparer.For(world);
        foreach (var (r, p) in renderers.Zip(shown)) preparer.Prepare(r, p.texture);
        // The same texture asked for twice is made once.
        preparer.Prepare(renderers[0], shown[0].texture);
        Assert.Same(preparer, PicturePreparer.For(world));
        // The workers have them made while the main thread goes on (a frame that came first would take them over).
        Assert.True(SpinWait.SpinUntil(() => shown.All(p => { lock (p.madeOn) return p.madeOn.Count == 1; }), 30_000));
        world.Load();
        world.Step(1 / 60f);
        foreach (var p in shown)
        {
            // One entry means that the frame used the worker's pixels and did not make them again.
            // PendingLoad being false shows that the texture has taken them up.
            Assert.Single(p.madeOn);
            Assert.NotEqual(main, p.madeOn[0]);
            Assert.False(p.texture.PendingLoad);
        }
        Assert.Equal(0, preparer.PendingCount);
    }

    [Fact]
    public void APictureWhoseRendererWentOffKeepsNoPixelsAndOneThatFailedIsMadeWhenDrawn()
    {
        using var world = NewWorld();
        var hidden = new CountingPicture(8);
        var broken = new CountingPicture(8, fails: true);
        var hiddenRenderer = Show(hidden.texture, Vector2.Zero);
        var brokenRenderer = Show(broken.texture, new Vector2(200, 0));
        var preparer = PicturePreparer.For(world);
        preparer.Prepare(hiddenRenderer, hidden.texture);
        preparer.Prepare(brokenRenderer, broken.texture);
        // Goes off after its texture was asked for but before the frame.
        hiddenRenderer.gameObject.SetActive(false);
        world.Load();
        world.Step(1 / 60f);
        // The texture must still be unmade after the frame. The test does not check whether a
        // worker had already made the pixels, as that depends on timing.
        Assert.True(hidden.texture.PendingLoad);
        // The frame tried the broken one again itself (where its fault is reported as for any picture).
        Assert.Equal(2, broken.madeOn.Count);
        // Neither the dropped picture nor the failed one may stay in the queue.
        Assert.Equal(0, preparer.PendingCount);
    }

    [Fact]
    public void AMadeOrDestroyedTextureIsNotStarted()
    {
        using var world = NewWorld();
        var made = new CountingPicture(8);
        // Makes the pixels on this thread, which is the one entry expected at the end.
        made.texture.EnsureLoaded();
        var gone = new CountingPicture(8);
        gone.texture.Release();
        var preparer = PicturePreparer.For(world);
        preparer.Prepare(Show(made.texture, Vector2.Zero), made.texture);
        preparer.Prepare(Show(gone.texture, Vector2.Zero), gone.texture);
        // A null texture is accepted and starts nothing.
        preparer.Prepare(Show(made.texture, Vector2.Zero), null);
        // Checked without a frame, so the count shows that nothing was queued in the first place.
        Assert.Equal(0, preparer.PendingCount);
        Assert.Single(made.madeOn);
        Assert.Empty(gone.madeOn);
    }
}

using System.Diagnostics;
using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.CatCam;

/// <summary>
/// Photos drawn and on their way back from the GPU. Reading a target back at the paw would make the main loop
/// wait there for the GPU to draw it (and whatever it has queued before); instead each photo is drawn at the paw
/// into a target of its own, and at the start of a later frame, once the GPU has drawn it (the next frame, or the
/// one after when the GPU was still busy with the frame the photo was drawn in), its copy is started: on a backend
/// with a read-back thread it runs there, off the main loop, and the photo goes to the writer at the first frame
/// start (or paw) that finds it copied. A target stays the photo's until then. Two targets take two paws in one
/// frame; a third paw while both are taken waits for the oldest photo's pixels to free its target.
/// <para>
/// Threads: the queue, the targets, the pending reads and the writer are the main thread's alone. A backend's
/// read-back thread touches only the photo's pixel buffer, which nothing else touches until its copy has ended.
/// </para>
/// </summary>
public sealed partial class CatCamera
{
    /// <summary>The longest the main loop waits for a photo's copy (a third paw, a new set-up, quit) before giving the photo up.</summary>
    public static readonly TimeSpan CopyWait = TimeSpan.FromSeconds(5);

    /// <summary>A photo drawn, its pixels not yet with the writer: what its file and log line will need.</summary>
    private sealed class PhotoInFlight(RenderTexture target, PendingReadback read, string name, double frameMs, double renderMs, int frame)
    {
        public readonly int frame = frame;
        public readonly RenderTexture target = target;
        public readonly PendingReadback read = read;
        public readonly string name = name;
        public readonly double frameMs = frameMs, renderMs = renderMs;
        /// <summary>Main-loop time spent on this photo so far, and the read-back's share of it.</summary>
        public double mainLoopMs, readMs;
        /// <summary>The buffer the pixels are copied into and the copy, once started (null before).</summary>
        public byte[] pixels;
        public Task copy;
    }

    private readonly Queue<PhotoInFlight> inFlight = new();
    /// <summary>The second photo target, the size of <see cref="catCameraTargetTexture"/>; made when the camera turns on.</summary>
    private RenderTexture spareTarget;
    private readonly RenderTexture[] photoTargets = new RenderTexture[2];

    /// <summary>Photos drawn whose pixels are not yet with the writer.</summary>
    public int photosInFlight => inFlight.Count;

    /// <summary>The photo targets, the spare made (or remade at a new size) if need be.</summary>
    private RenderTexture[] PhotoTargets()
    {
        var main = catCameraTargetTexture;
        if (spareTarget == null || spareTarget.IsDestroyed || spareTarget.width != main.width || spareTarget.height != main.height)
        {
            spareTarget?.Release();
            spareTarget = new RenderTexture(main.width, main.height) { name = main.name + " (second photo)" };
        }
        photoTargets[0] = main;
        photoTargets[1] = spareTarget;
        return photoTargets;
    }

    /// <summary>A target no photo in flight holds; the oldest photo's pixels are waited for if both are held.</summary>
    private RenderTexture FreePhotoTarget()
    {
        var targets = PhotoTargets();
        foreach (var target in targets)
        {
            bool busy = false;
            foreach (var photo in inFlight) busy |= photo.target == target;
            if (!busy) return target;
        }
        // Each photo in flight has a target of its own: the oldest's is free once its pixels are taken.
        var oldest = inFlight.Peek().target;
        CompleteOldestPhoto();
        return oldest;
    }

    /// <summary>Whether the writer's bound leaves room for one more photo, counting those still in flight.</summary>
    private bool HasRoomForPhoto(RenderTexture target)
    {
        if (inFlight.Count == 0) return writer.hasRoom;
        long bytes = (long)target.width * target.height * 4;
        return writer.pendingPixelBytes + (inFlight.Count + 1) * bytes <= PhotoWriter.MaxPendingBytes;
    }

    /// <summary>
    /// Right after a photo: the copies of photos the GPU has drawn already start (a backend that reads at once has
    /// the pixels now), and those copied go to the writer, in order.
    /// </summary>
    private void CompleteReadyPhotos()
    {
        StartCopies(AfterAPhoto);
        HandOverCopiedPhotos();
    }

    /// <summary>
    /// The start of a frame: the photos of the frames before are copied once the GPU has drawn them, and those
    /// copied go to the writer. While one frame renders as the next is built, a photo drawn last frame may still be
    /// queued behind that frame's drawing; the frame after, the present has waited for it, so its copy starts then
    /// at the latest.
    /// </summary>
    internal void CompleteEarlierPhotos()
    {
        if (inFlight.Count == 0) return;
        StartCopies(world.time.frameCount);
        HandOverCopiedPhotos();
    }

    /// <summary>Every photo in flight goes to the writer now (quit, a new set-up), waiting for the GPU and the copies if need be.</summary>
    private void CompleteAllPhotos()
    {
        while (inFlight.Count > 0) CompleteOldestPhoto();
    }

    private const int AfterAPhoto = -1;

    /// <summary>
    /// Starts the copies, oldest first, up to the first photo that may not be copied yet: at the start of
    /// <paramref name="frame"/>, one drawn in an earlier frame that the GPU has drawn or has had a whole frame for;
    /// right after a photo (<see cref="AfterAPhoto"/>), one the GPU has drawn.
    /// </summary>
    private void StartCopies(int frame)
    {
        foreach (var photo in inFlight)
        {
            if (photo.copy != null) continue;
            bool mayCopy = frame == AfterAPhoto
                ? photo.read.ready
                : photo.frame != frame && (photo.read.ready || frame - photo.frame >= 2);
            if (!mayCopy) break;
            StartCopy(photo);
        }
    }

    private static void StartCopy(PhotoInFlight photo)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            photo.pixels = PhotoWriter.RentBuffer(photo.read.width * photo.read.height * 4);
            photo.copy = photo.read.Complete(photo.pixels);
        }
        catch (Exception e) { photo.copy = Task.FromException(e); }
        double ms = clock.Elapsed.TotalMilliseconds;
        photo.readMs += ms;
        photo.mainLoopMs += ms;
    }

    /// <summary>The photos at the head of the queue whose copies have ended go to the writer.</summary>
    private void HandOverCopiedPhotos()
    {
        while (inFlight.Count > 0 && inFlight.Peek().copy is { IsCompleted: true }) HandOver(inFlight.Dequeue());
    }

    /// <summary>The oldest photo goes to the writer now, its copy started and waited for if need be.</summary>
    private void CompleteOldestPhoto()
    {
        var photo = inFlight.Peek();
        if (photo.copy == null) StartCopy(photo);
        var clock = Stopwatch.StartNew();
        WaitForCopy(photo.copy);
        double ms = clock.Elapsed.TotalMilliseconds;
        photo.readMs += ms;
        photo.mainLoopMs += ms;
        HandOver(inFlight.Dequeue());
    }

    /// <summary>Waits (at most <see cref="CopyWait"/>) for a copy to end, well or not; false if it is still running.</summary>
    private static bool WaitForCopy(Task copy)
    {
        try { copy.Wait(CopyWait); }
        catch (AggregateException) { /* a failed copy has ended too; its caller tells of it */ }
        return copy.IsCompleted;
    }

    /// <summary>A photo out of the queue: its pixels go to the writer, or its failure to the log.</summary>
    private void HandOver(PhotoInFlight photo)
    {
        var clock = Stopwatch.StartNew();
        var pixels = photo.pixels;
        bool copyEnded = photo.copy is not { IsCompleted: false };
        try
        {
            if (!copyEnded) throw new TimeoutException($"its pixels did not come back from the GPU in {CopyWait.TotalSeconds:0} s");
            if (photo.copy.Exception is { } failed) throw failed.InnerException ?? failed;
            int w = photo.read.width, h = photo.read.height;
            string path = GetAndroidExternalStoragePath() + photo.name;
            writer ??= new PhotoWriter(PhotoFinished, world.Post, Devices.photoFiles);
            double total = photo.mainLoopMs + clock.Elapsed.TotalMilliseconds;
            var capture = new Capture(photo.name, photo.frameMs, photo.renderMs, photo.readMs, total);
            writer.Save(path, pixels, w, h, capture);
            pixels = null; // the writer's now
            PhotoHandedOver(total);
        }
        catch (Exception e)
        {
            Log.Error($"Cat camera: no photo taken: {e.Message}");
        }
        finally
        {
            photo.read.Dispose();
            // A copy still running keeps writing into its buffer: that one is left to the collector.
            if (pixels != null && copyEnded) PhotoWriter.ReturnBuffer(pixels);
        }
    }

    /// <summary>Runs first in every frame, before any update: photos taken in the frames before are read back.</summary>
    private sealed class PhotoReadbackStep : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Physics;
        public int Order => int.MinValue;

        public void Step(World world)
        {
            var cat = instance;
            if (EngineObject.Alive(cat) && cat.gameObject.world == world) cat.CompleteEarlierPhotos();
        }
    }

    /// <summary>Once per world: the step that reads photos back at the end of each frame.</summary>
    private void InstallReadbackStep()
    {
        if (world.GetSystem<PhotoReadbackStep>() == null) world.AddSystem(new PhotoReadbackStep());
    }
}

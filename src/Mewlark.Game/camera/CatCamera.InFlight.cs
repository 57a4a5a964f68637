using System.Diagnostics;
using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.CatCam;

/// <summary>
/// Photos drawn and on their way back from the GPU. Reading a target back at the paw would make the main loop
/// wait there for the GPU to draw it (and whatever it has queued before); instead each photo is drawn at the paw
/// into a target of its own and read back at the start of a later frame, once the GPU has drawn it (the next
/// frame, or the one after when the GPU was still busy with the frame the photo was drawn in). Two targets take
/// two paws in one frame; a third paw in the same frame takes the oldest photo's pixels at once (waiting if need
/// be) to free its target.
/// </summary>
public sealed partial class CatCamera
{
    /// <summary>A photo drawn, its pixels not yet read back: what its file and log line will need.</summary>
    private sealed class PhotoInFlight(RenderTexture target, PendingReadback read, string name, double frameMs, double renderMs, int frame)
    {
        public readonly int frame = frame;
        public readonly RenderTexture target = target;
        public readonly PendingReadback read = read;
        public readonly string name = name;
        public readonly double frameMs = frameMs, renderMs = renderMs;
        /// <summary>Main-loop time spent on this photo so far.</summary>
        public double mainLoopMs;
    }

    private readonly Queue<PhotoInFlight> inFlight = new();
    /// <summary>The second photo target, the size of <see cref="catCameraTargetTexture"/>; made when the camera turns on.</summary>
    private RenderTexture spareTarget;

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
        return new[] { main, spareTarget };
    }

    /// <summary>A target no photo in flight is waiting on; the oldest photo's pixels are taken now if both are.</summary>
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

    /// <summary>Hands the writer the photos whose pixels are back already (a backend that reads at once), in order.</summary>
    private void CompleteReadyPhotos()
    {
        while (inFlight.Count > 0 && inFlight.Peek().read.ready) CompleteOldestPhoto();
    }

    /// <summary>
    /// The start of a frame: the photos of the frames before go to the writer once the GPU has drawn them. While
    /// one frame renders as the next is built, a photo drawn last frame may still be queued behind that frame's
    /// drawing; the frame after, the present has waited for it, so it is read then at the latest.
    /// </summary>
    internal void CompleteEarlierPhotos()
    {
        int frame = world.time.frameCount;
        while (inFlight.Count > 0 && inFlight.Peek().frame != frame && (inFlight.Peek().read.ready || frame - inFlight.Peek().frame >= 2))
            CompleteOldestPhoto();
    }

    /// <summary>Every photo in flight goes to the writer now (quit, a new set-up), waiting for the GPU if need be.</summary>
    private void CompleteAllPhotos()
    {
        while (inFlight.Count > 0) CompleteOldestPhoto();
    }

    private void CompleteOldestPhoto()
    {
        var photo = inFlight.Dequeue();
        var clock = Stopwatch.StartNew();
        byte[] pixels = null;
        try
        {
            int w = photo.read.width, h = photo.read.height;
            pixels = PhotoWriter.RentBuffer(w * h * 4);
            photo.read.Complete(pixels);
            double readMs = clock.Elapsed.TotalMilliseconds;
            string path = GetAndroidExternalStoragePath() + photo.name;
            writer ??= new PhotoWriter(PhotoFinished, world.Post, Devices.photoFiles);
            double total = photo.mainLoopMs + clock.Elapsed.TotalMilliseconds;
            var capture = new Capture(photo.name, photo.frameMs, photo.renderMs, readMs, total);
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
            if (pixels != null) PhotoWriter.ReturnBuffer(pixels);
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

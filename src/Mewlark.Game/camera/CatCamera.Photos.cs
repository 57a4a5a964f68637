using System.Diagnostics;
using Mewlark.Engine.Platform;
using Mewlark.Game.Platform;

namespace Mewlark.Game.CatCam;

/// <summary>Photos: the capture, its file and the gallery, and what the owner is told when photos cannot be saved.</summary>
public sealed partial class CatCamera
{
    /// <summary>Why photos are not being saved, in plain words; null while they are.</summary>
    public string photoProblem { get; private set; }

    private PhotoWriter writer;
    private bool photoPrepared;

    /// <summary>
    /// Takes one photo now: the newest camera frame, the prey's stamp where it was touched, the watermarks. The
    /// photo is drawn at once, so it shows this moment; its pixels come back from the GPU once it has drawn them
    /// (at the start of the next frame, see <see cref="CompleteEarlierPhotos"/>) and go to the writer then.
    /// </summary>
    public void TakePhoto(Vector2 touchPos)
    {
        var clock = Stopwatch.StartNew();
        if (EngineObject.Alive(audio)) audio.Play();
        cameraImage?.gameObject.SetActive(true);
        if (EngineObject.Alive(catCameraShutter)) catCameraShutter.SetActive(true);
        PendingReadback read = null;
        try
        {
            frontCameraTexture?.Refresh();
            double frameMs = clock.Elapsed.TotalMilliseconds;

            var picture = stamps[stampType];
            stamp.texture = picture;
            var size = new Vector2(scaleOffset * picture.width, scaleOffset * picture.height);
            stampRectTransform.sizeDelta = size;
            float turn = Random.Range(0f, 359f);
            var spot = new Vector2(touchPos.X * stampPositionOffsetX * StampPositionFactor, touchPos.Y * stampPositionOffsetY * StampPositionFactor);
            stampRectTransform.anchoredPosition = PhotoLayout.KeepWhole(spot, size, turn, PhotoCanvasSize());
            stampRectTransform.localEulerAngles = new Vector3(0, 0, turn);

            if (catCameraTargetTexture == null || catCameraCam.targetTexture == null) throw new InvalidOperationException("the camera is not set up");
            // Photos wait to be written beyond their bound: this one is not rendered (the shutter has shown all the same).
            if (writer != null && !HasRoomForPhoto(catCameraTargetTexture)) { writer.Skip(); return; }
            var target = FreePhotoTarget();
            double beforeRender = clock.Elapsed.TotalMilliseconds;
            catCameraCam.targetTexture = target;
            catCameraCam.Render();
            read = PendingReadback.Begin(target);
            catCamMonitorImage.texture = target;
            double renderMs = clock.Elapsed.TotalMilliseconds - beforeRender;
            photosTaken++;

            // Four paws take several photos a second: the writer numbers a name already taken on the disk.
            string name = PhotoFileName(Devices.clock.Now);
            var photo = new PhotoInFlight(target, read, name, frameMs, renderMs, world.time.frameCount);
            read = null; // the photo's now
            photo.mainLoopMs += clock.Elapsed.TotalMilliseconds;
            inFlight.Enqueue(photo);
            // A backend that reads at once has the pixels ready now: the photo goes to the writer in this frame.
            CompleteReadyPhotos();
        }
        catch (Exception e)
        {
            Log.Error($"Cat camera: no photo taken: {e.Message}");
        }
        finally
        {
            read?.Dispose();
            cameraImage?.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Readies what the first photo would otherwise set up under the cat's paw: the newest camera frame, the
    /// stamp pictures, the photo writer and its buffers, and both photo targets (each drawn and read back once,
    /// so their GPU surfaces exist and the whole capture path has run). Once per set-up, when the camera turns on.
    /// </summary>
    private void PreparePhoto()
    {
        if (photoPrepared || catCameraCam == null || catCameraTargetTexture == null) return;
        photoPrepared = true;
        var clock = Stopwatch.StartNew();
        frontCameraTexture?.Refresh();
        foreach (var picture in stamps) picture?.EnsureLoaded();
        writer ??= new PhotoWriter(PhotoFinished, world.Post, Devices.photoFiles);
        // The name's date formatting runs once (the culture's data loads), without taking a name.
        _ = PhotoFileName(Devices.clock.Now);
        // The stamp has no picture before the first photo; the monitor must not show an empty frame for it.
        bool stampShown = stamp != null && stamp.gameObject.activeSelf;
        if (stampShown) stamp.gameObject.SetActive(false);
        cameraImage?.gameObject.SetActive(true);
        var buffers = new List<byte[]>();
        try
        {
            int w = catCameraTargetTexture.width, h = catCameraTargetTexture.height;
            var targets = PhotoTargets();
            // The spare (which nothing shows) is drawn with each stamp first: the stamps reach the renderer, and
            // the renderer readies its drawing of them, now rather than under the first photo.
            if (stampShown)
            {
                stamp.gameObject.SetActive(true);
                var before = stamp.texture;
                catCameraCam.targetTexture = targets[1];
                foreach (var picture in stamps)
                {
                    if (picture == null) continue;
                    stamp.texture = picture;
                    catCameraCam.Render();
                }
                stamp.texture = before;
                stamp.gameObject.SetActive(false);
            }
            // The main target last, without a stamp: the camera card's monitor shows it until the first photo.
            foreach (var target in targets.Reverse())
            {
                catCameraCam.targetTexture = target;
                catCameraCam.Render();
                var buffer = PhotoWriter.RentBuffer(w * h * 4);
                using var read = PendingReadback.Begin(target);
                _ = read.ready; // the readiness test runs once too
                var copy = read.Complete(buffer);
                // A copy that has not ended keeps its buffer (and the error tells why).
                if (!WaitForCopy(copy)) throw new TimeoutException($"the photo target did not come back from the GPU in {CopyWait.TotalSeconds:0} s");
                buffers.Add(buffer);
                copy.GetAwaiter().GetResult(); // its failure, as thrown
            }
        }
        catch (Exception e)
        {
            Log.Warn($"Cat camera: could not prepare the photo: {e.Message}");
        }
        finally
        {
            // Given back, they are the writer's two kept buffers: the first photos allocate none.
            foreach (var buffer in buffers) PhotoWriter.ReturnBuffer(buffer);
            catCameraCam.targetTexture = catCameraTargetTexture;
            cameraImage?.gameObject.SetActive(false);
            if (stampShown) stamp.gameObject.SetActive(true);
        }
        cameraOnCostMs = clock.Elapsed.TotalMilliseconds;
        Log.Info($"Cat camera: set for the first photo in {cameraOnCostMs:0.0} ms");
    }

    /// <summary>"/Mewlark" + the local time as yyyyMMddHHmmsstt (AM/PM as the current culture writes it) + ".png".</summary>
    public static string PhotoFileName(DateTime localTime) => "/Mewlark" + localTime.ToString("yyyyMMddHHmmsstt") + ".png";

    /// <summary>Waits for the photos still being written and hands them to the gallery; true when none is left.</summary>
    public bool FinishPendingPhotos(TimeSpan timeout)
    {
        CompleteAllPhotos();
        if (writer == null) return true;
        bool done = writer.WaitIdle(timeout);
        writer.DeliverFinished();
        return done;
    }

    /// <summary>Back on the main loop once a photo is written (or has failed).</summary>
    private void PhotoFinished(PhotoWriter.Outcome outcome)
    {
        var capture = (Capture)outcome.tag;
        if (outcome.error != null)
        {
            string reason = PhotoProblem.Reason(outcome.error);
            // A full disk fails every photo alike: the first says it, the rest are counted.
            if (reason == failureSaid) failuresSince++;
            else
            {
                SayFailureCount();
                failureSaid = reason;
                Log.Error($"Cat camera: photo {Log.Quote(Path.GetFileName(outcome.path))} could not be saved: {outcome.error.Message}");
            }
            PhotosNotSaved(reason);
            return;
        }
        SayFailureCount();
        failureSaid = null;
        if (photoProblem != null) PhotosSavedAgain();
        RecordCost(capture, outcome);
        try
        {
            string package = Prefs.GetString(KeyGalleryRefreshPackage, EmulatedAndroidBridge.PackageName);
            using var plugin = new AndroidJavaClass(package + ".galleryrefresh.galleryrefresh");
            plugin.CallStatic("galleryRefresh", GetAndroidExternalStoragePath() + "/" + Path.GetFileName(outcome.path));
        }
        catch (Exception e)
        {
            Log.Error($"Cat camera: the gallery was not told of {Log.Quote(Path.GetFileName(outcome.path))}: {e.Message}");
        }
    }

    private string failureSaid;
    private int failuresSince;

    /// <summary>How many more photos failed as the last one said, once that failure ends (or another begins, or the camera goes).</summary>
    private void SayFailureCount()
    {
        if (failuresSince == 0) return;
        Log.Warn($"Cat camera: {failuresSince} more photo(s) could not be saved ({failureSaid})");
        failuresSince = 0;
    }

    private void PhotosNotSaved(string reason)
    {
        if (photoProblem == reason) return;
        bool first = photoProblem == null;
        photoProblem = reason;
        if (first) Log.Warn($"Cat camera: photos are not being saved: {reason}");
        ShowPhotoProblem();
    }

    private void PhotosSavedAgain()
    {
        Log.Info("Cat camera: photos are being saved again");
        photoProblem = null;
        ShowPhotoProblem();
    }

    /// <summary>Removes the temporary files of photos a killed run left half written.</summary>
    private void ClearPhotoLeftovers()
    {
        try
        {
            string folder = GetAndroidExternalStoragePath();
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
            // One copy of the game runs per data folder, so every unfinished photo there is a killed run's.
            foreach (var leftover in Directory.EnumerateFiles(folder, ".Mewlark*.part"))
            {
                if (!AtomicPhotoFiles.IsPartial(Path.GetFileName(leftover))) continue;
                File.Delete(leftover);
                Log.Info($"Cat camera: removed the unfinished photo {Log.Quote(Path.GetFileName(leftover))}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Cat camera: could not clear unfinished photos: {e.Message}");
        }
    }

    private string GetAndroidExternalStoragePath()
    {
        if (Engine.Platform.Application.platform != "Android") return Engine.Platform.Application.persistentDataPath;
        var environment = new AndroidJavaClass("android.os.Environment");
        string folderType = environment.GetStatic<string>("DIRECTORY_DCIM");
        var folder = environment.CallStatic<AndroidJavaObject>("getExternalStoragePublicDirectory", folderType);
        return folder.Call<string>("getAbsolutePath");
    }

    /// <summary>Stamp factors and the watermark layout; once at the end of each camera set-up.</summary>
    private void SetWatermarkSize()
    {
        float w = Screen.width, h = Screen.height, r = w / h;
        Log.Info($"////////////////////// screen size {w} * {h}   {r}");
        scaleOffset = r < WideScreenRatio ? 1f : WideScreenStampScale;
        stampPositionOffsetX = 1f;
        stampPositionOffsetY = 1f;
        if (canvasCatCamera != null) canvasCatCamera.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        if (watermarks == null) return;
        watermarks.anchorMin = Vector2.Zero;
        watermarks.anchorMax = Vector2.One;
        watermarks.anchoredPosition = Vector2.Zero;
        watermarks.sizeDelta = Vector2.Zero;
        watermarks.gameObject.SetActive(false);
        Log.Info($"////////////////////// camera {frontCameraTexture?.width} * {frontCameraTexture?.height}, watermarks {watermarks.rect.size}, camera image {cameraImageRectTransform?.rect.size}");
    }
}

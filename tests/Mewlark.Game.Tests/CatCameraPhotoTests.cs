/*
 * Follows a photo from the paw hit to the PNG on disk, the gallery, the log and the owner's
 * notices. TakePhoto places the stamp and starts the shutter before it returns, while a photo
 * thread writes the file and posts the outcome back to the world. So a test calls
 * FinishPendingPhotos, or steps frames, before it looks at files, gallery, log or photoProblem.
 * File names come from rig.now, which the tests move by hand. A test that swaps in its own
 * IPhotoFiles, textures or camera size does so before Start.
 */
using Mewlark.TestSupport;
using System.Globalization;
using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;

namespace Mewlark.Game.Tests;

/// <summary>Taking, naming and saving photos, and the shutter.</summary>
public sealed class CatCameraPhotoTests
{
    /// <summary>
    /// Gives a rig with the camera already on; Start, MakeReady and CameraOn run in that order, and
    /// the assert stops a test here rather than at a puzzling later failure. The caller owns the
    /// rig and must dispose it.
    /// </summary>
    private static CatCameraRig OnRig(int width = 1080, int height = 1920)
    {
        var rig = new CatCameraRig(width, height).Start();
        rig.MakeReady();
        rig.cat.CameraOn();
        Assert.True(rig.cat.cameraOn);
        return rig;
    }

    /// <summary>
    /// The screen stays 1920 high, so the photo's width is 1280 * width / 1920: 720 for 1080 and
    /// 960 for 1440. The position factor is the same at both widths (500 * 0.8 = 400, -300 * 0.8 =
    /// -240); only the stamp's size follows the screen's shape, 200 * 0.8 = 160.
    /// </summary>
    [Theory]
    // screen, prey position: stamp position and size (a 200 x 200 stamp picture), the photo's width (the screen's shape)
    [InlineData(1080, 500, -300, 400, -240, 200, 720)]
    [InlineData(1080, -540, 960, -432, 768, 200, 720)]
    [InlineData(1440, 500, -300, 400, -240, 160, 960)]   // 0.75 wide: stamps shrink to 0.8
    public void TheStampLandsAtEightTenthsOfThePreyPosition(int width, float x, float y, float stampX, float stampY, float size, int photoWidth)
    {
        using var rig = OnRig(width);
        rig.cat.stampType = 7;
        // Counted after the camera is on, so that the comparison below sees just the textures
        // TakePhoto itself adds and leaves behind.
        var registered = TextureRegistry.Count;

        rig.cat.TakePhoto(new Vector2(x, y));

        var stamp = rig.cat.stampRectTransform;
        Assert.Same(rig.cat.stamps[7], rig.cat.stamp.texture);
        Assert.Equal(new Vector2(stampX, stampY), stamp.anchoredPosition);
        Assert.Equal(new Vector2(size, size), stamp.sizeDelta);
        Assert.InRange(stamp.localEulerAngles.Z, 0f, 359f);
        // No frame has run since TakePhoto, so the shutter must be up and the live picture hidden
        // by the time the call returns.
        Assert.True(rig.cat.catCameraShutter.activeSelf);
        Assert.False(rig.cat.cameraImage.gameObject.activeSelf);
        Assert.Equal(registered, TextureRegistry.Count); // the capture texture is gone at once

        // The PNG is written off the main thread; without this wait the file and the gallery entry
        // may not be there yet.
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        var path = Assert.Single(rig.Photos());
        // Plain joining works because PhotoFileName's result starts with a slash.
        Assert.Equal(rig.dataPath + CatCamera.PhotoFileName(rig.now), path);
        Assert.Equal(new[] { path }, rig.gallery.Photos);
        var png = File.ReadAllBytes(path);
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width sits at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(photoWidth, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(1280, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>
    /// The hour is never folded to twelve: 15:45:02 gives 154502PM, midnight stays 000000AM and
    /// noon 120000PM. The designator is therefore redundant, but it is part of the name.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 31, 15, 45, 2, "/Mewlark20240131154502PM.png")]
    [InlineData(2024, 1, 31, 0, 0, 0, "/Mewlark20240131000000AM.png")]
    [InlineData(2024, 1, 31, 11, 59, 59, "/Mewlark20240131115959AM.png")]
    [InlineData(2024, 12, 1, 12, 0, 0, "/Mewlark20241201120000PM.png")]
    [InlineData(2024, 12, 1, 23, 59, 59, "/Mewlark20241201235959PM.png")]
    public void PhotoNamesUseTheTwentyFourHourClockAndTheCulturesDesignator(int y, int mo, int d, int h, int mi, int s, string name)
    {
        // The designator comes from the current culture, so it is pinned to en-US here and put
        // back in the finally block, or later tests on this thread would run under the changed
        // culture.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal(name, CatCamera.PhotoFileName(new DateTime(y, mo, d, h, mi, s)));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void APhotoNamedLikeOneFromAnEarlierRunOfTheSameSecondKeepsBothAndTheGalleryHearsTheNewName()
    {
        // This rig has taken no photo yet, so the clash can be noticed only through the file
        // already on disk, not through names remembered from this run.
        using var rig = OnRig();
        rig.now = new DateTime(2024, 1, 31, 9, 5, 7, 100);
        string earlier = Path.Combine(rig.dataPath, "Mewlark20240131090507AM.png");
        File.WriteAllText(earlier, "the photo of the run before the restart");
        rig.cat.TakePhoto(new Vector2(10, 10));
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));

        Assert.Equal("the photo of the run before the restart", File.ReadAllText(earlier));
        string written = Path.Combine(rig.dataPath, "Mewlark20240131090507AM-2.png");
        Assert.True(File.Exists(written));
        // The gallery must hear the name really used, with its -2, not the one first asked for.
        // GetFullPath evens out separators before the paths are compared.
        Assert.Equal(new[] { written }, rig.gallery.Photos.Select(Path.GetFullPath));
    }

    [Fact]
    public void PhotosInOneSecondAreAllKeptUnderNumberedNames()
    {
        // The clock reads 7.1, 7.5, 7.9 and then 8.3 seconds at the four photos, so three share
        // second 07 and the fourth gets a plain name of its own.
        using var rig = OnRig();
        rig.now = new DateTime(2024, 1, 31, 9, 5, 7, 100);
        rig.cat.TakePhoto(new Vector2(10, 10));
        rig.StepSeconds(0.05f);
        rig.now = rig.now.AddMilliseconds(400);
        rig.cat.TakePhoto(new Vector2(-10, 10));
        rig.StepSeconds(0.05f);
        rig.now = rig.now.AddMilliseconds(400);
        rig.cat.TakePhoto(new Vector2(-10, -10));
        rig.StepSeconds(0.05f);
        rig.now = rig.now.AddMilliseconds(400); // the next second starts the plain name again
        rig.cat.TakePhoto(new Vector2(10, -10));
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));

        // Ordinal order puts '-' before '.', which is why the numbered names come ahead of the
        // plain one in the expected list.
        var names = rig.Photos().Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "Mewlark20240131090507AM-2.png", "Mewlark20240131090507AM-3.png", "Mewlark20240131090507AM.png", "Mewlark20240131090508AM.png" }, names);
        Assert.Equal(4, rig.gallery.Photos.Distinct().Count());
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("a file where the folder should be")]
    public void APhotoThatCannotBeWrittenIsLoggedOnceAndTheGameGoesOn(string fault)
    {
        // Both faults are made by pointing dataPath away from the rig's real folder: once to a
        // folder that does not exist, once to a path held by an ordinary file. The real folder is
        // kept in a local to look into and to restore later.
        using var rig = OnRig();
        string folder = rig.dataPath;
        if (fault == "missing folder") rig.t.application.dataPath = Path.Combine(rig.dataPath, "gone");
        else
        {
            rig.t.application.dataPath = Path.Combine(rig.dataPath, "photos");
            File.WriteAllText(rig.t.application.dataPath, "a file");
        }
        var registered = TextureRegistry.Count;

        rig.cat.TakePhoto(new Vector2(100, 100));
        // The failure must not disturb what TakePhoto does at once: the live picture is hidden and
        // the capture texture released just as for a photo that saves.
        Assert.False(rig.cat.cameraImage.gameObject.activeSelf);
        Assert.Equal(registered, TextureRegistry.Count);
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        rig.StepSeconds(0.5f);

        // Exactly one error line is allowed, even after the further half second of frames, so a
        // failed photo is neither retried nor reported again as they pass.
        Assert.Single(rig.t.log.lines, l => l.StartsWith("[error]"));
        Assert.Contains(rig.t.log.lines, l => l.Contains("could not be saved"));
        Assert.Empty(rig.gallery.Photos);
        Assert.Empty(rig.Photos());
        // A failed write must not leave a partial file in the real folder either.
        Assert.DoesNotContain(Directory.GetFiles(folder), f => AtomicPhotoFiles.IsPartial(Path.GetFileName(f)));
        Assert.True(rig.cat.cameraOn);

        // Once the folder is usable again, the next paw hit saves its photo.
        rig.t.application.dataPath = folder;
        // Putting dataPath back is enough: the camera was never switched off or restarted, so one
        // failure must not block later photos.
        rig.now = rig.now.AddSeconds(1);
        rig.cat.TakePhoto(new Vector2(100, 100));
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        Assert.Single(rig.gallery.Photos);
    }

    [Fact]
    public void AQuickSecondPhotoDoesNotRestartTheShutter()
    {
        // Times run from the first photo at 60 frames a second. The second photo comes after 3
        // frames; after 8 the shutter is still up, and after 11 (0.183 s) it is gone. Had the
        // second photo restarted it, only 8 frames would have passed by then and it would still be
        // showing.
        using var rig = OnRig();
        var shutter = rig.cat.catCameraShutter.GetComponent<CatCameraShutter>();
        var icon = rig.cat.iconCameraOn.GetComponent<CanvasGroup>();

        rig.cat.TakePhoto(Vector2.Zero);
        Assert.Equal(new Vector2(0, -10), shutter.top.anchoredPosition);
        Assert.Equal(new Vector2(0, 10), shutter.bottom.anchoredPosition);
        Assert.Equal(1f, icon.alpha);
        rig.Step(3); // 0.05 s
        var top = shutter.top.anchoredPosition.Y;
        rig.cat.TakePhoto(Vector2.Zero);
        // The half must be exactly where it was, since a restart would put it back at -10 within
        // the TakePhoto call.
        Assert.Equal(top, shutter.top.anchoredPosition.Y);

        rig.Step(5); // 0.133 s after the first photo
        Assert.True(shutter.gameObject.activeSelf);
        rig.Step(3); // 0.183 s
        Assert.False(shutter.gameObject.activeSelf);
        // The halves end at the mirror image of where they began: the top goes from -10 to 10, the
        // bottom from 10 to -10. The icon drops from full to half alpha once the shutter is done.
        Assert.Equal(new Vector2(0, 10), shutter.top.anchoredPosition);
        Assert.Equal(new Vector2(0, -10), shutter.bottom.anchoredPosition);
        Assert.Equal(0.5f, icon.alpha, 4);

        // The next photo starts it afresh.
        rig.cat.TakePhoto(Vector2.Zero);
        Assert.True(shutter.gameObject.activeSelf);
        Assert.Equal(1f, icon.alpha);
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void AStampTurnsByAnyAngleFromZeroToExactly359AndNeverPastIt()
    {
        // Angles are random, so the test gathers the lowest and highest over 3000 photos and asks
        // that both ends of the range are nearly reached and not passed.
        using var rig = new CatCameraRig();
        // Tiny frames make tiny photos, and none goes to the disk, so a few thousand cost little.
        (rig.cameras.width, rig.cameras.height) = (128, 72);
        // With no failure and discard set, a write throws nothing and returns the asked path, so
        // each photo runs through to its outcome without a file.
        rig.t.world.services.Set<IPhotoFiles>(new FailingFiles(null) { discard = true });
        rig.Start();
        rig.MakeReady();
        rig.cat.CameraOn();
        float lowest = 360f, highest = -1f;
        for (int i = 0; i < 3000; i++)
        {
            rig.cat.TakePhoto(new Vector2(i % 7 * 40, i % 5 * -30));
            float z = rig.cat.stampRectTransform.localEulerAngles.Z;
            lowest = MathF.Min(lowest, z);
            highest = MathF.Max(highest, z);
            // Waits after each 500 photos (i = 499, 999 and so on), so no more than 500 are ever
            // pending at once.
            if (i % 500 == 499) Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(20)));
        }
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(20)));
        // The small excess over 359 leaves room for float rounding in the angle read back from the
        // transform.
        Assert.InRange(highest, 358.5f, 359.001f);
        Assert.InRange(lowest, 0f, 0.5f);
    }

    /// <summary>Photo files that fail as a full disk or a read-only folder does, until told otherwise.</summary>
    private sealed class FailingFiles(Exception failure) : IPhotoFiles
    {
        /// <summary>
        /// Volatile because the test thread swaps it while the photo thread reads it in WriteNew.
        /// Null means writes go through.
        /// </summary>
        public volatile Exception failure = failure;
        /// <summary>
        /// Set before the rig starts and not changed after, so it needs no such care.
        /// </summary>
        public bool discard;
        private readonly AtomicPhotoFiles disk = new();

        /// <summary>
        /// Stands in for the disk on the photo thread. A failure wins over discard; with neither,
        /// the real AtomicPhotoFiles does the work and its returned path is passed on, which may be
        /// a numbered one.
        /// </summary>
        public string WriteNew(string path, byte[] data)
        {
            // Read once into a local, so the check and the throw see the same value even if the
            // test clears the field in between.
            var f = failure;
            if (f != null) throw f;
            return discard ? path : disk.WriteNew(path, data);
        }
    }

    [Fact]
    public void AFullDiskIsOneErrorLineAndTheFailuresAfterItAreCounted()
    {
        using var rig = new CatCameraRig();
        var files = new FailingFiles(new IOException("No space left on device", 28));
        rig.t.world.services.Set<IPhotoFiles>(files);
        rig.Start();
        rig.MakeReady();
        rig.cat.CameraOn();
        for (int i = 0; i < 12; i++)
        {
            // A new second for each photo and a wait after it, so the twelve failures arrive one
            // by one under different plain names.
            rig.now = rig.now.AddSeconds(1);
            rig.cat.TakePhoto(new Vector2(10, 10));
            Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        }
        Assert.Single(rig.t.log.lines, l => l.StartsWith("[error]"));
        // The count is held back while saving still fails; it is logged only when a photo is saved
        // again.
        Assert.DoesNotContain(rig.t.log.lines, l => l.Contains("more photo(s)"));

        files.failure = null;
        rig.now = rig.now.AddSeconds(1);
        rig.cat.TakePhoto(new Vector2(10, 10));
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        // Twelve photos failed and the first had its own error line, which leaves 11 to count. The
        // fourteenth second's photo, the first to succeed, brings out this line.
        Assert.Single(rig.t.log.lines, l => l == "[warn] Cat camera: 11 more photo(s) could not be saved (the disk is full)");
        Assert.Single(rig.gallery.Photos);
    }

    [Theory]
    // what the file system throws: what the owner reads
    [InlineData("disk full", "Photos are not being saved: the disk is full.")]
    [InlineData("read-only file system", "Photos are not being saved: the folder is read-only.")]
    [InlineData("access denied", "Photos are not being saved: the folder is read-only.")]
    [InlineData("missing folder", "Photos are not being saved: the photo folder is missing.")]
    public void PhotosThatCannotBeSavedAreShownOnTheCameraCardAndOnceOnTheHomeScreen(string fault, string notice)
    {
        // The disk and read-only cases are told apart by the IOException's HResult, here the Linux
        // error numbers 28 and 30; the other two by the exception's type.
        Exception failure = fault switch
        {
            "disk full" => new IOException("No space left on device", 28),
            "read-only file system" => new IOException("Read-only file system", 30),
            "access denied" => new UnauthorizedAccessException("Access to the path is denied."),
            _ => new DirectoryNotFoundException("Could not find a part of the path."),
        };
        using var rig = new CatCameraRig();
        var files = new FailingFiles(failure);
        rig.t.world.services.Set<IPhotoFiles>(files);
        // Builds the parts of the scene the notices need: a hint and a problem text that take
        // turns on the camera card, and a timed notice under a home screen object. They are
        // assigned to the camera before Start.
        var hint = new GameObject("Hint", rig.cat.groupCameraUnlocked.gameObject, ui: true);
        var problem = new GameObject("Problem", rig.cat.groupCameraUnlocked.gameObject, ui: true).AddComponent<Text>();
        problem.gameObject.SetActive(false);
        var home = new GameObject("Home", null, ui: true);
        var noticeObject = new GameObject("Notice", home, ui: true);
        var noticeText = new GameObject("Label", noticeObject, ui: true).AddComponent<Text>();
        noticeObject.AddComponent<PhotoProblemNotice>().seconds = 2f;
        noticeObject.SetActive(false);
        (rig.cat.photoHint, rig.cat.photoProblemText, rig.cat.photoProblemNotice, rig.cat.photoProblemNoticeText) = (hint, problem, noticeObject, noticeText);
        // With its parent off, the notice can be switched on without being in the hierarchy, so it
        // waits unseen until the home screen appears.
        home.SetActive(false); // a stage is running
        rig.Start();
        rig.MakeReady();
        rig.cat.CameraOn();

        // Two paw hits, both photos lost: the game goes on, the owner is told once.
        rig.cat.TakePhoto(new Vector2(100, 100));
        rig.StepSeconds(0.2f);
        rig.cat.TakePhoto(new Vector2(-100, 100));
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        rig.Step();
        Assert.True(rig.cat.cameraOn);
        Assert.Empty(rig.gallery.Photos);
        Assert.Equal(notice, PhotoProblem.Notice(rig.cat.photoProblem));
        Assert.True(problem.gameObject.activeSelf);
        Assert.Equal(notice, problem.text);
        Assert.False(hint.activeSelf);
        // Both photos failed for the same reason, yet the owner's message is logged once.
        Assert.Single(rig.t.log.lines, l => l.Contains("photos are not being saved"));
        // The second failure alike is counted, and said once photos are saved again.
        Assert.Single(rig.t.log.lines, l => l.Contains("could not be saved"));

        // Home: the notice is there, and goes away after its seconds.
        home.SetActive(true);
        // No frame has run since the home screen came on, so the notice must have been switched on
        // during the stage already.
        Assert.True(noticeObject.activeInHierarchy);
        Assert.Equal(notice, noticeText.text);
        // Just beyond the notice's 2 seconds. The time spent behind the hidden home screen is far
        // shorter, so this alone decides that it goes.
        rig.StepSeconds(2.2f);
        Assert.False(noticeObject.activeInHierarchy);

        // Room again: the next photo is saved and the card says so; a later failure tells the card, not the home screen.
        files.failure = null;
        rig.now = rig.now.AddSeconds(1);
        rig.cat.TakePhoto(Vector2.Zero);
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        // A saved photo clears the problem to null, and the card swaps the problem text back for
        // the hint.
        Assert.Null(rig.cat.photoProblem);
        Assert.False(problem.gameObject.activeSelf);
        Assert.True(hint.activeSelf);
        Assert.Single(rig.gallery.Photos);
        files.failure = failure;
        rig.now = rig.now.AddSeconds(1);
        rig.cat.TakePhoto(Vector2.Zero);
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        Assert.True(problem.gameObject.activeSelf);
        // The home screen is on now, so activeSelf tells the whole story: the second spell of
        // failures did not switch the notice on again.
        Assert.False(noticeObject.activeSelf);
    }

    [LinuxFact("/dev/full, the device that is always full")]
    public void TheFileSystemsOwnFullDiskReadsAsAFullDisk()
    {
        // Takes the error from the operating system itself instead of building one, which checks
        // that the number Reason looks for is the one .NET really puts in the exception.
        var e = Assert.ThrowsAny<IOException>(() =>
        {
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            full.Write(new byte[4096]);
            // The bytes may still sit in the stream's buffer after Write; flushing through to the
            // device forces the refusal to surface.
            full.Flush(true);
        });
        Assert.Equal(PhotoProblem.DiskFull, PhotoProblem.Reason(e));
    }

    [Fact]
    public void UnfinishedPhotosOfAKilledRunAreClearedAtStartAndNothingElse()
    {
        // The files must exist before Start, which does the clearing. The leftover has a leading
        // dot, a photo name and the .part ending; the other two each lack part of that, so a match
        // on .part alone would wrongly delete .settings.part.
        using var rig = new CatCameraRig();
        string leftover = Path.Combine(rig.dataPath, ".Mewlark20240131154502PM.png.part");
        string photo = Path.Combine(rig.dataPath, "Mewlark20240131154501PM.png");
        string other = Path.Combine(rig.dataPath, ".settings.part");
        foreach (var f in new[] { leftover, photo, other }) File.WriteAllText(f, "x");
        rig.Start();
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(photo));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void TurningTheCameraOnReadiesTheFirstPhotoOnceAndLeavesTheStampAlone()
    {
        using var rig = new CatCameraRig();
        int loads = 0;
        // Each stamp is replaced by a texture whose loader counts its calls, which shows when the
        // pixels are really fetched.
        for (int i = 0; i < rig.cat.stamps.Length; i++)
            rig.cat.stamps[i] = new Texture(200, 200, () => { loads++; return (200, 200, new byte[200 * 200 * 4]); });
        rig.Start();
        rig.MakeReady();
        // Starting and getting ready must not load any stamp, and the camera texture is still at
        // its placeholder size.
        Assert.Equal(0, loads);
        Assert.Equal(WebCamTexture.PlaceholderSize, rig.cat.frontCameraTexture.texture.width);

        rig.cat.CameraOn();
        // One load for each of the twelve stamps, all within CameraOn, so the first paw hit does
        // not have to wait for them.
        Assert.Equal(12, loads);
        Assert.Equal(1280, rig.cat.frontCameraTexture.texture.width); // a real frame is already in
        Assert.True(rig.cat.stamp.gameObject.activeSelf);
        Assert.False(rig.cat.cameraImage.gameObject.activeSelf);
        Assert.Single(rig.t.log.lines, l => l.Contains("set for the first photo"));

        rig.cat.CameraOff();
        rig.cat.CameraOn();
        // The count stays at one after switching off and on, so the preparation is not repeated.
        Assert.Single(rig.t.log.lines, l => l.Contains("set for the first photo"));
        rig.cat.TakePhoto(Vector2.Zero);
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        Assert.Single(rig.gallery.Photos);
    }

    [Theory]
    // the error: what the owner reads
    [InlineData("ENOSPC", PhotoProblem.DiskFull)]
    [InlineData("EDQUOT", PhotoProblem.DiskFull)]
    [InlineData("ERROR_DISK_FULL", PhotoProblem.DiskFull)]
    [InlineData("ERROR_HANDLE_DISK_FULL", PhotoProblem.DiskFull)]
    [InlineData("EROFS", PhotoProblem.ReadOnly)]
    [InlineData("ERROR_WRITE_PROTECT", PhotoProblem.ReadOnly)]
    [InlineData("denied", PhotoProblem.ReadOnly)]
    [InlineData("no folder", PhotoProblem.FolderMissing)]
    [InlineData("EIO", PhotoProblem.Other)]
    [InlineData("other", PhotoProblem.Other)]
    public void EachFileSystemRefusalHasItsPlainWords(string error, string reason)
    {
        // The small numbers are Linux error numbers, which .NET on Linux puts into HResult as they
        // are. The 0x8007 values are Windows HRESULTs carrying the Win32 code in their low 16
        // bits, and need unchecked because they exceed int.MaxValue.
        Exception e = error switch
        {
            "ENOSPC" => new IOException("", 28),
            "EDQUOT" => new IOException("", 122),
            "ERROR_DISK_FULL" => new IOException("", unchecked((int)0x80070070)),
            "ERROR_HANDLE_DISK_FULL" => new IOException("", unchecked((int)0x80070027)),
            "EROFS" => new IOException("", 30),
            "ERROR_WRITE_PROTECT" => new IOException("", unchecked((int)0x80070013)),
            "denied" => new UnauthorizedAccessException(),
            "no folder" => new DirectoryNotFoundException(),
            "EIO" => new IOException("", 5),
            _ => new InvalidOperationException(),
        };
        Assert.Equal(reason, PhotoProblem.Reason(e));
    }

    [Fact]
    public void AWrittenPhotoReachesTheGalleryInALaterFrameOnTheMainThread()
    {
        using var rig = OnRig();
        int mainThread = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();
        // The handler runs on whichever thread raises the event, so the recorded ids show where
        // the gallery was told.
        rig.gallery.photoAdded += _ => seenOn.Add(Environment.CurrentManagedThreadId);
        rig.cat.TakePhoto(new Vector2(10, 20));
        rig.cat.TakePhoto(new Vector2(-10, 20));
        // Even if a write has already finished, its outcome waits for a frame, and none has run
        // yet.
        Assert.Empty(rig.gallery.Photos);
        // The photo thread posts each outcome to the world; the frame runs it. Bounded: a hung writer fails the test.
        for (int frames = 0; seenOn.Count < 2 && frames < 2000; frames++)
        {
            // Sleeping gives the photo thread real time to write, as stepping only moves the game
            // on; 2000 rounds allow at least about four seconds.
            Thread.Sleep(2);
            rig.Step();
        }
        Assert.Equal(new[] { mainThread, mainThread }, seenOn);
        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(1)));
        Assert.Equal(2, rig.gallery.Photos.Count); // delivered once each
    }
}

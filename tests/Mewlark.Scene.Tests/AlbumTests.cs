/*
 * Drives the photo album screen through simulated fingers and stepped frames, over real PNG files
 * in a temporary folder that serves as the game's data path. The usual path is to write photos,
 * tap the album open, wait for the listing, then touch cells or buttons and compare the screen,
 * the folder and the log. Listing, decoding and thumbnail writing finish on worker threads, so
 * anything that depends on them is polled through the shared bounded wait instead of a fixed
 * number of frames. One class builds its scene over an empty folder before each test; the other
 * builds scenes inside the tests, so that files can exist before loading and one folder can serve
 * two runs.
 */
using Mewlark.Engine.Assets;
using Mewlark.Game.Album;
using Mewlark.Game.Platform;

namespace Mewlark.Scene.Tests;

/// <summary>
/// xUnit creates a new instance for each test and for each row of a theory, so no photo, log line
/// or scroll position carries over from one to the next.
/// </summary>
public sealed class AlbumTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mewlark-album-scene-").FullName;
    private readonly SceneFixture s;
    private readonly AlbumScreen album;

    public AlbumTests()
    {
        s = new SceneFixture(dataPath: dir);
        album = s.built.album.album;
        s.Step(60); // home, the strip's glide done
    }

    /// <summary>
    /// The scene goes first because it still uses the folder; the recursive delete then also takes
    /// the thumbnail folder.
    /// </summary>
    public void Dispose()
    {
        s.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// An opaque upright 36 x 64 PNG whose red rises and blue falls with the shade. The width
    /// matters elsewhere: the two-finger test recognises the whole photo by a texture 36 pixels
    /// wide.
    /// </summary>
    private static byte[] Picture(byte shade)
    {
        const int w = 36, h = 64;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 1] = 60; rgba[i + 2] = (byte)(255 - shade); rgba[i + 3] = 255; }
        return Png.Encode(rgba, w, h);
    }

    /// <summary>Photos one minute apart, newest last; returns their names newest first.</summary>
    private List<string> MakePhotos(int count)
    {
        var names = new List<string>();
        var t = new DateTime(2026, 12, 24, 8, 0, 0);
        for (int i = 0; i < count; i++)
        {
            // The hour is written in 24-hour form and the suffix follows it, so photo 240 of a
            // large batch, taken at noon, becomes Mewlark20261224120000PM.png. One minute per
            // photo keeps every name and time distinct.
            string name = "Mewlark" + t.AddMinutes(i).ToString("yyyyMMddHHmmss") + (t.AddMinutes(i).Hour < 12 ? "AM" : "PM") + ".png";
            // The cast wraps, so photo 7 gets shade 259 - 256 = 3. Shades only vary the pictures;
            // with 500 photos they repeat, and no test identifies a photo by its shade.
            File.WriteAllBytes(Path.Combine(dir, name), Picture((byte)(i * 37)));
            // Inserting at the front makes names[i] the photo expected at album.shown[i], which
            // the tests rely on when they compare by index.
            names.Insert(0, name);
        }
        return names;
    }

    /// <summary>Steps frames (letting the workers run) until <paramref name="done"/> holds; fails if it never does.</summary>
    private void StepUntil(Func<bool> done, string what) => AlbumWait.StepUntil(s, done, what);

    /// <summary>
    /// Needs the home screen showing, since it taps the real button. Being ready means the folder
    /// is listed, not that thumbnails are decoded; tests that need those wait for the cells'
    /// pictures as well.
    /// </summary>
    private void Open()
    {
        Tap(1, s.built.album.openButton.transform);
        StepUntil(() => album.ready, "the album lists the folder");
    }

    /// <summary>
    /// Gives the point where the target is at this moment. After a scroll or a change of layout it
    /// must be asked again.
    /// </summary>
    private Vector2 ScreenOf(Transform t) => Camera.main.WorldToScreenPoint(t.position).XY();

    /// <summary>
    /// Press and release each get their own frame, so the input system sees two separate events.
    /// The point is taken once, before the press, so both land on the same spot even if the press
    /// moves or hides the target.
    /// </summary>
    private void Tap(long finger, Transform target)
    {
        var p = ScreenOf(target);
        s.world.input.PointerDown(finger, p);
        s.Step();
        s.world.input.PointerUp(finger, p);
        s.Step();
    }

    /// <summary>
    /// Evaluated afresh at each use, because cells are reused for other photos as the grid scrolls.
    /// The position in this list equals the photo's index only while the grid is at the top; after
    /// scrolling, go by the cell's own index.
    /// </summary>
    private List<AlbumCell> ActiveCells => album.gridCells.Where(c => c.gameObject.activeInHierarchy).OrderBy(c => c.index).ToList();

    [Fact]
    public void TheButtonBesideTheMenuOpensTheAlbumNewestFirstAndEveryCellGetsItsThumbnail()
    {
        var names = MakePhotos(7);
        Assert.False(album.gameObject.activeInHierarchy);
        Open();
        Assert.Equal(names, album.shown.Select(p => p.name));
        Assert.Equal("7 photos", album.countText.text);
        Assert.False(album.emptyNote.activeSelf);
        StepUntil(() => ActiveCells.All(c => c.picture.enabled), "every cell shows its thumbnail");
        Assert.Equal(Enumerable.Range(0, 7), ActiveCells.Select(c => c.index));
        Assert.All(ActiveCells, c => Assert.Equal(AlbumScreen.ThumbnailSide, c.picture.texture.width));
        // The newest photo sits top left.
        var first = ActiveCells[0].transform.position;
        // World Y grows upwards, so each other cell must be lower than the first or further right.
        // The margin of 1 keeps rounding from counting as a different row or column.
        Assert.All(ActiveCells.Skip(1), c => Assert.True(c.transform.position.Y < first.Y - 1 || c.transform.position.X > first.X + 1));
    }

    [Fact]
    public void AnEmptyFolderSaysSoAndOnePhotoIsOneCell()
    {
        Open();
        Assert.True(album.emptyNote.activeSelf);
        Assert.Empty(ActiveCells);
        Assert.Equal("0 photos", album.countText.text);
        album.Close();
        s.Step();

        // Written while the album is closed and without telling the gallery, so the photo can only
        // turn up because opening lists the folder again.
        MakePhotos(1);
        Open();
        Assert.False(album.emptyNote.activeSelf);
        Assert.Single(ActiveCells);
        Assert.Equal("1 photo", album.countText.text);
    }

    [Fact]
    public void FiveHundredPhotosKeepAScreenfulOfCellsAndScrollToTheOldest()
    {
        var names = MakePhotos(500);
        Open();
        Assert.Equal(500, album.shown.Count);
        // The number of cells that exist, not of photos. It must stay within a few screen rows
        // however many files there are; one cell per photo would make it 500.
        int cellCount = album.gridCells.Count;
        Assert.InRange(cellCount, 3, 60);
        s.Step();
        Assert.Equal(cellCount, ActiveCells.Count);
        Assert.Equal(0, ActiveCells[0].index);
        StepUntil(() => ActiveCells.All(c => c.picture.enabled), "the first screen's thumbnails");

        // Scrolled to the end, the same cells show the oldest photos.
        album.scroll.verticalNormalizedPosition = 0f;
        s.Step(2);
        var cells = ActiveCells;
        Assert.Equal(499, cells[^1].index);
        // Fewer cells may be active here than at the top, as the last row need not be full.
        Assert.True(cells.Count <= cellCount);
        StepUntil(() => ActiveCells.All(c => c.picture.enabled), "the last screen's thumbnails");
        // Two screens of thumbnails have been loaded by now, and the cache must still keep to its
        // capacity.
        Assert.InRange(album.thumbnails.cachedCount, 1, album.thumbnails.capacity);
        // Tapping a reused cell proves that it opens the photo it shows now, not the one it held
        // before the scroll.
        Tap(1, ActiveCells[^1].transform);
        Assert.Equal(499, album.openIndex);
        Assert.Equal(names[499], album.shown[album.openIndex].name);
    }

    [Fact]
    public void AFlingCarriesTheGridOnPastTheFingersDrag()
    {
        // The long list leaves the grid room to coast, so the end of the content does not cut the
        // fling short.
        MakePhotos(500);
        Open();
        s.Step();
        var view = album.scroll.viewport;
        var from = Camera.main.WorldToScreenPoint(view.position).XY();
        s.world.input.PointerDown(1, from);
        s.Step();
        // Four moves of 150 pixels in consecutive frames give the grid speed. The release is at
        // the last point, 600, so any travel measured after it comes from the fling and not from
        // the finger.
        for (int i = 1; i <= 4; i++)
        {
            s.world.input.PointerMove(1, from + new Vector2(0, 150 * i));
            s.Step();
        }
        s.world.input.PointerUp(1, from + new Vector2(0, 600));
        s.Step();
        float released = album.content.anchoredPosition.Y;
        // Long enough for the motion to die out: the velocity is compared with exactly zero below,
        // so a grid still creeping would fail.
        s.Step(300);
        Assert.True(album.content.anchoredPosition.Y > released + 600, $"released at {released}, rests at {album.content.anchoredPosition.Y}");
        Assert.Equal(System.Numerics.Vector2.Zero, album.scroll.velocity);
    }

    [Fact]
    public void TheScrollThumbJumpsToTheOldestAndShowsTheDateMeanwhile()
    {
        // A photo a day: the date beside the thumb tells where the view is.
        var t0 = new DateTime(2025, 1, 1, 9, 0, 0);
        // Index 0 is the newest, 15 May 2026, and index 499 the oldest, 1 January 2025. MakePhotos
        // would put all its photos on one day, and the date could then not tell one end of the
        // album from the other.
        for (int i = 0; i < 500; i++)
            File.WriteAllBytes(Path.Combine(dir, "Mewlark" + t0.AddDays(i).ToString("yyyyMMddHHmmss") + "AM.png"), Picture((byte)i));
        Open();
        s.Step();
        var jump = album.transform.GetComponentInChildren<AlbumScrollThumb>();
        Assert.True(jump.thumb.gameObject.activeSelf);
        var track = jump.track;
        // Turns a height in the track's own coordinates into a screen point, so the presses follow
        // the track wherever the layout puts it.
        Vector2 At(float y) => Camera.main.WorldToScreenPoint(track.TransformPoint(new Vector3(0, y, 0))).XY();

        // Pressed at the track's foot: the oldest photos at once, their date beside the thumb.
        s.world.input.PointerDown(1, At(track.rect.yMin + 2));
        s.Step(2);
        Assert.Equal(0f, album.scroll.verticalNormalizedPosition, 3);
        Assert.Contains(499, ActiveCells.Select(c => c.index));
        Assert.True(jump.dateMarker.activeSelf);
        string Date(int index) => album.shown[index].taken.ToString("d MMM yyyy");
        // Any date on the visible screen will do, since which of the visible photos the marker
        // names is left open.
        Assert.Contains(jump.dateText.text, ActiveCells.Select(c => Date(c.index)));
        Assert.NotEqual(Date(0), jump.dateText.text);
        // A second paw on the track changes nothing; the first one drags the thumb to the top: the newest.
        s.world.input.PointerDown(2, At(track.rect.yMin + track.rect.height / 2));
        s.Step();
        Assert.Equal(0f, album.scroll.verticalNormalizedPosition, 3);
        for (int i = 1; i <= 5; i++)
        {
            s.world.input.PointerMove(1, At(track.rect.yMin + track.rect.height * i / 5));
            s.Step();
        }
        Assert.Equal(1f, album.scroll.verticalNormalizedPosition, 3);
        Assert.Equal(Date(0), jump.dateText.text);
        s.world.input.PointerUp(1, At(track.rect.yMax));
        s.world.input.PointerUp(2, At(track.rect.yMin + track.rect.height / 2));
        s.Step(2);
        Assert.False(jump.dateMarker.activeSelf);
        Assert.Equal(0, ActiveCells[0].index);
    }

    /// <summary>
    /// The second row lands finger 2 before finger 1, so the result shows that landing order
    /// decides, not the finger's number. With order 2, 1 the expected photo is cell 4.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1, 2 })]
    [InlineData(new long[] { 2, 1 })]
    public void TwoFingersOnTwoThumbnailsOpenOnePhotoTheFirstToLand(long[] order)
    {
        MakePhotos(6);
        Open();
        s.Step();
        var cellOf = new Dictionary<long, int> { [1] = 1, [2] = 4 };
        // Both points are taken before any press, while the grid is still showing. Both fingers
        // then go down within the same frame, and only the order of the calls tells them apart.
        var targets = cellOf.ToDictionary(kv => kv.Key, kv => ScreenOf(ActiveCells[kv.Value].transform));
        foreach (var f in order) s.world.input.PointerDown(f, targets[f]);
        s.Step();
        foreach (var f in order) s.world.input.PointerUp(f, targets[f]);
        s.Step();
        Assert.Equal(cellOf[order[0]], album.openIndex);
        Assert.True(album.fullView.activeSelf);
        // The texture is empty or a different size until the photo's own file has been decoded,
        // hence the wait for its width.
        StepUntil(() => album.fullImage.texture != null && album.fullImage.texture.width == 36, "the whole photo is shown");
    }

    /// <summary>
    /// Each row starts on photo 2 of 5, and a higher index is an older photo. The second finger
    /// mirrors the first, so with -400 it travels +400 and would lead to photo 1 if it counted.
    /// </summary>
    [Theory]
    [InlineData(-400f, 3)]  // leftwards: the next, older photo
    [InlineData(400f, 1)]   // rightwards: the previous, newer one
    [InlineData(-60f, 2)]   // too short
    public void ASwipeGoesToTheNextOrPreviousPhotoAndASecondFingerChangesNothing(float dx, int expected)
    {
        MakePhotos(5);
        Open();
        s.Step();
        Tap(1, ActiveCells[2].transform);
        Assert.Equal(2, album.openIndex);
        var start = new Vector2(540, 900);
        s.world.input.PointerDown(1, start);
        s.Step();
        s.world.input.PointerDown(2, start + new Vector2(0, 300)); // a second paw that swipes the other way
        s.Step();
        for (int i = 1; i <= 5; i++)
        {
            s.world.input.PointerMove(1, start + new Vector2(dx * i / 5, 0));
            s.world.input.PointerMove(2, start + new Vector2(-dx * i / 5, 300));
            s.Step();
        }
        // The second finger lifts first, with its opposite swipe complete, and the photo must not
        // change. Only the release of the finger that landed first turns the page.
        s.world.input.PointerUp(2, start + new Vector2(-dx, 300));
        s.Step();
        Assert.Equal(2, album.openIndex);
        s.world.input.PointerUp(1, start + new Vector2(dx, 0));
        s.Step();
        Assert.Equal(expected, album.openIndex);
    }

    [Fact]
    public void DeleteAsksOnceThenRemovesExactlyThatFile()
    {
        var names = MakePhotos(4);
        // A file that is not a photo, to show that deleting touches nothing else in the folder.
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "keep me");
        Open();
        s.Step();
        Tap(1, ActiveCells[1].transform);
        Tap(1, s.built.album.deleteButton.transform);
        Assert.True(album.confirm.activeSelf);
        Assert.Equal(4, Directory.GetFiles(dir, "*.png").Length); // only asked so far
        Tap(1, s.built.album.keepButton.transform);
        Assert.False(album.confirm.activeSelf);
        Assert.Equal(4, Directory.GetFiles(dir, "*.png").Length);

        Tap(1, s.built.album.deleteButton.transform);
        Tap(1, s.built.album.confirmDeleteButton.transform);
        // Directory listings come in no promised order, so both sides are sorted ordinally.
        // GetFiles does not look into subfolders, so thumbnail files are not counted.
        var left = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(names.Where((_, i) => i != 1).Append("notes.txt").Order(StringComparer.Ordinal), left);
        Assert.Equal(names.Where((_, i) => i != 1), album.shown.Select(p => p.name));
        Assert.Equal(1, album.openIndex); // the next photo takes its place
        Assert.Equal(names[2], album.shown[album.openIndex].name);
        Assert.True(s.log.Contains($"Album: deleted \"{names[1]}\""));
    }

    [Fact]
    public void ShowInFolderOpensTheDataFolderAsAFileAddress()
    {
        MakePhotos(1);
        Open();
        s.Step();
        Tap(1, ActiveCells[0].transform);
        Tap(1, s.built.album.showInFolderButton.transform);
        // The trailing slash marks the path as a folder, and AbsoluteUri gives it the file scheme
        // and escapes special characters. Assert.Single also fails if the tap opened more than one
        // address.
        Assert.Equal(new Uri(dir + "/").AbsoluteUri, Assert.Single(s.application.OpenedUrls));
    }

    [Fact]
    public void ShowInFolderWithNothingToOpenItSaysWhereThePhotosAre()
    {
        MakePhotos(2);
        s.application.opens = false;
        Open();
        s.Step();
        Tap(1, ActiveCells[0].transform);
        Assert.False(album.folderNote.activeInHierarchy);
        Tap(1, s.built.album.showInFolderButton.transform);
        Assert.True(album.folderNote.activeInHierarchy);
        Assert.Equal($"No file manager opened the folder. The photos are in\n{dir}", album.folderNoteText.text);
        album.Next(); // the note goes with the photo it was asked over
        Assert.False(album.folderNote.activeInHierarchy);
    }

    [Fact]
    public void DamagedAndForeignFilesAreSkippedWithALogLine()
    {
        MakePhotos(3);
        var whole = Picture(9);
        // Half the bytes keep the PNG's beginning intact, so the damage shows only when the
        // thumbnail is decoded. That is why the count is waited for below instead of checked right
        // after opening.
        File.WriteAllBytes(Path.Combine(dir, "Mewlark20261225090000AM.png"), whole[..(whole.Length / 2)]); // cut short
        File.WriteAllBytes(Path.Combine(dir, "Mewlark20261225090100AM.png"), "this is not a picture at all, only words"u8.ToArray());
        // A sound picture under a foreign name, so only the name can be the reason it is skipped.
        File.WriteAllBytes(Path.Combine(dir, "cat.png"), whole);
        Open();
        StepUntil(() => album.shown.Count == 3, "the photo cut short is dropped once its thumbnail fails");
        Assert.True(s.log.Contains("Album: skipping \"Mewlark20261225090000AM.png\": damaged"));
        Assert.True(s.log.Contains("Album: skipping \"Mewlark20261225090100AM.png\": damaged"));
        Assert.True(s.log.Contains("Album: skipping \"cat.png\": not one of the game's photos"));
        StepUntil(() => ActiveCells.Count == 3 && ActiveCells.All(c => c.picture.enabled), "the good photos still show");
    }

    [Fact]
    public void FilesTheAlbumSkipsAreNeverCountedNorShown()
    {
        var names = MakePhotos(3);
        // An empty file is turned away during the listing itself, so names and count can be
        // checked straight after opening, unlike with a photo cut short.
        File.WriteAllBytes(Path.Combine(dir, "Mewlark20261225090000AM.png"), Array.Empty<byte>());
        // Lies outside the test's folder, so Dispose would not remove it; the finally block does.
        string outside = Path.Combine(Path.GetTempPath(), $"mewlark-outside-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(outside, Picture(200));
        try
        {
            // The link has a well-formed name, a sound target and the latest date, so an album
            // that followed it would show it first.
            File.CreateSymbolicLink(Path.Combine(dir, "Mewlark20991231235959PM.png"), outside);
            // The line break in the name would start a forged [error] line if logged raw. It has
            // to appear escaped, within the single warning about the skipped file.
            File.WriteAllBytes(Path.Combine(dir, "cat\n[error] fake.png"), Picture(3));
            Open();
            Assert.True(s.log.Contains("Album: skipping \"cat\\n[error] fake.png\": not one of the game's photos"));
            Assert.DoesNotContain(s.log.lines, l => l.Contains("fake") && !l.StartsWith("[warn] Album: skipping"));
            Assert.Equal(names, album.shown.Select(p => p.name));
            Assert.Equal("3 photos", album.countText.text);
            Assert.True(s.log.Contains("Album: skipping \"Mewlark20261225090000AM.png\": damaged (empty file)"));
            Assert.True(s.log.Contains("Album: skipping \"Mewlark20991231235959PM.png\": is a link"));
            StepUntil(() => ActiveCells.Count == 3 && ActiveCells.All(c => c.picture.enabled), "three cells, each with its thumbnail");
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void ANewlySavedPhotoJoinsTheAlbumAtTheTop()
    {
        MakePhotos(2);
        Open();
        album.Close();
        s.Step();
        string name = "Mewlark20261225100000AM.png";
        File.WriteAllBytes(Path.Combine(dir, name), Picture(200));
        Devices.gallery.Refresh(Path.Combine(dir, name)); // as the photo writer's completion does, on the main loop
        // No frame is stepped after Refresh, so the list must be updated before that call returns.
        // The name is dated a day after the others, which puts it at index 0.
        Assert.Equal(name, album.shown[0].name);
        Assert.Equal(3, album.shown.Count);
        Devices.gallery.Refresh("/elsewhere/" + name); // another folder's file is none of the album's
        Assert.Equal(3, album.shown.Count);
    }

    [Fact]
    public void EscapeStepsBackThroughTheQuestionTheFullViewAndTheAlbumWithoutQuitting()
    {
        MakePhotos(2);
        Open();
        s.Step();
        Tap(1, ActiveCells[0].transform);
        Tap(1, s.built.album.deleteButton.transform);
        s.PressBack();
        Assert.False(album.confirm.activeSelf);
        Assert.True(album.fullView.activeSelf);
        s.PressBack();
        Assert.False(album.fullView.activeSelf);
        Assert.True(album.gameObject.activeSelf);
        s.PressBack();
        Assert.False(album.gameObject.activeSelf);
        Assert.False(s.application.QuitCalled);
        // Backing out of the question must count as a no: both photos are still there.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        s.PressBack(); // at home the back key asks first, and a second press quits
        Assert.False(s.application.QuitCalled);
        s.PressBack();
        Assert.True(s.application.QuitCalled);
    }

    [Fact]
    public void TheAlbumIsPartOfTheHomeScreenSoAStageNeverShowsIt()
    {
        Open();
        s.built.screenManager.StartStage(6);
        s.Step();
        // Checks the whole hierarchy, because the album's own active flag may stay set while the
        // home screen above it is hidden.
        Assert.False(album.gameObject.activeInHierarchy);
        Assert.False(s.built.album.openButton.gameObject.activeInHierarchy);
    }
}

/// <summary>
/// Each test builds its own scene, because here it matters which photos exist before loading and
/// what a second scene finds in the folder the first one left.
/// </summary>
public sealed class AlbumThumbnailFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mewlark-album-cache-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static void StepUntil(SceneFixture s, Func<bool> done, string what) => AlbumWait.StepUntil(s, done, what);

    private string Photo(string name, byte shade)
    {
        const int w = 36, h = 64;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 3] = 255; }
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, Png.Encode(rgba, w, h));
        return path;
    }

    /// <summary>
    /// Each call stands for one run of the game over the same folder. The caller must dispose of
    /// the scene.
    /// </summary>
    private SceneFixture Scene()
    {
        return new SceneFixture(dataPath: dir);
    }

    /// <summary>
    /// May not exist until the first thumbnail is written, so tests check for the folder before
    /// listing it.
    /// </summary>
    private string Thumbnails => Path.Combine(dir, AlbumScreen.ThumbnailFolder);

    [Fact]
    public void ThumbnailsAreKeptBetweenRunsAndGoWithTheirPhotos()
    {
        Photo("Mewlark20261224080000AM.png", 40);
        Photo("Mewlark20261224080100AM.png", 90);
        using (var first = Scene())
        {
            first.Step();
            var album = first.built.album.album;
            album.gameObject.SetActive(true);
            StepUntil(first, () => album.ready && album.gridCells.Count(c => c.picture.enabled) == 2, "both thumbnails");
            // Showing a thumbnail and writing its file are separate steps, so the files get a wait
            // of their own.
            StepUntil(first, () => Directory.Exists(Thumbnails) && Directory.GetFiles(Thumbnails).Length == 2, "their files");
            var kept = PictureDecoder.Read(Directory.GetFiles(Thumbnails)[0], AlbumFolder.Limits);
            Assert.Equal((AlbumScreen.ThumbnailSide, AlbumScreen.ThumbnailSide), (kept.width, kept.height));

            // Index 0 is the newer photo, taken at 08:01, so the thumbnail left over must be that
            // of 08:00.
            album.Open(0);
            album.AskDelete();
            album.ConfirmDelete();
            Assert.Single(Directory.GetFiles(Thumbnails));
            Assert.Contains("Mewlark20261224080000AM.png", Path.GetFileName(Directory.GetFiles(Thumbnails)[0]));
        }
        // A photo that went away while the game was not running takes its thumbnail with it at the next listing.
        File.Delete(Path.Combine(dir, "Mewlark20261224080000AM.png"));
        Photo("Mewlark20261224090000AM.png", 200);
        using var second = Scene();
        StepUntil(second, () => second.built.album.album.ready, "the listing at load");
        // The album is not opened in this run, so the thumbnail must come from background work.
        // SequenceEqual demands exactly one file, and the comparer receives the file name first
        // and the expected beginning second.
        StepUntil(second, () => Directory.GetFiles(Thumbnails).Select(Path.GetFileName).SequenceEqual(new[] { "Mewlark20261224090000AM.png." }, new PrefixComparer()),
            "the newest photo readied in the background, the gone one's thumbnail removed");
    }

    [Fact]
    public void APhotoSavedBeforeTheFirstOpeningIsReadiedMeanwhile()
    {
        using var s = Scene();
        StepUntil(s, () => s.built.album.album.ready, "the listing at load");
        // Saved after the listing at load has finished, so only the Refresh call can bring it in.
        var path = Photo("Mewlark20261224100000AM.png", 120);
        Game.Platform.Devices.gallery.Refresh(path);
        StepUntil(s, () => Directory.Exists(Thumbnails) && Directory.GetFiles(Thumbnails).Length == 1, "its thumbnail's file");
        Assert.Equal("Mewlark20261224100000AM.png", s.built.album.album.shown[0].name);
        Assert.False(s.built.album.album.gameObject.activeSelf);
    }

    /// <summary>Names equal when the first starts with the second (a thumbnail's file name begins with its photo's).</summary>
    private sealed class PrefixComparer : IEqualityComparer<string>
    {
        /// <summary>
        /// Not symmetric: the longer file name must be the first argument. A null on either side is
        /// never equal.
        /// </summary>
        public bool Equals(string a, string b) => a != null && b != null && a.StartsWith(b, StringComparison.Ordinal);
        /// <summary>
        /// A constant keeps the contract that equal items share a hash, which a hash of the whole
        /// name would break. SequenceEqual does not use it.
        /// </summary>
        public int GetHashCode(string s) => 0;
    }
}

internal static class AlbumWait
{
    /// <summary>
    /// Steps until the workers' results are in. Bounded by wall time, not frames: on a machine busy with other
    /// work the decoding threads may take far longer than a few hundred frames of a quiet one.
    /// </summary>
    public static void StepUntil(SceneFixture s, Func<bool> done, string what)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The short sleep gives the workers processor time between frames.
        while (!done() && waited.Elapsed < TimeSpan.FromSeconds(30)) { s.Step(); Thread.Sleep(2); }
        // The condition runs once more after the loop, so it must be free of side effects. A
        // result that arrives with the last step still passes, and on a timeout the text names
        // what was awaited.
        Assert.True(done(), what);
    }
}

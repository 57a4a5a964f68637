using Mewlark.Game.Core;
using Mewlark.Game.Platform;
using Mewlark.Game.Texts;

namespace Mewlark.Game.Album;

/// <summary>
/// The photo album, opened from the home screen (it lives on it, so it is never there during a stage): the
/// cat's photos in the data folder, newest first, as a scrolling grid of thumbnails made off the main loop.
/// Only the rows in view (and one more) have cells; scrolling moves those cells and hands them other photos.
/// A thumbnail opens the photo full screen, where a sideways swipe goes to the next or previous one, "Delete"
/// asks once and then deletes the file, and "Show in folder" opens the data folder in the file manager. New
/// photos join the album as they are saved. The back key (Escape) steps back: the question, the full view,
/// then the album itself.
/// </summary>
public sealed class AlbumScreen : Behaviour
{
    public const float CellGap = 16f, GridPadding = 24f, MinCellSize = 300f;
    public const int MinColumns = 3;
    /// <summary>Pixels of a thumbnail's side.</summary>
    public const int ThumbnailSide = 256;
    /// <summary>The data folder's hidden folder where thumbnails are kept between runs.</summary>
    public const string ThumbnailFolder = ".thumbnails";

    // Set by the scene.
    public ScrollRect scroll;
    public RectTransform content;
    public Func<RectTransform, AlbumCell> makeCell;
    public GameObject emptyNote;
    public Text countText;
    public GameObject fullView;
    public RawImage fullImage;
    public RectTransform fullArea;
    public Text fullCaption;
    public GameObject confirm;
    /// <summary>Says where the photos are when no file manager opened their folder.</summary>
    public GameObject folderNote;
    public Text folderNoteText;

    private readonly List<AlbumPhoto> photos = new();
    private readonly List<AlbumCell> cells = new();
    private readonly HashSet<string> reported = new();
    private ThumbnailLoader loader;
    private GalleryRefresh gallery;
    private bool scanned;
    private int scanGeneration, listedGeneration;
    private int columns = MinColumns;
    private float cellSize = MinCellSize;
    private int boundFirstRow = -1;
    private bool rebind = true;
    private Texture fullTexture;
    private int fullGeneration;
    private int openedFrame;
    private System.Diagnostics.Stopwatch openClock;
    private bool firstScreenReported;
    private bool warmingUp;

    /// <summary>The photos shown, newest first.</summary>
    public IReadOnlyList<AlbumPhoto> shown => photos;
    /// <summary>Index of the photo open full screen, or -1.</summary>
    public int openIndex { get; private set; } = -1;
    /// <summary>The folder read: the data folder, where the photos are saved.</summary>
    public string folder => Engine.Platform.Application.persistentDataPath;
    /// <summary>True once the latest listing of the folder has arrived.</summary>
    public bool ready => scanned && listedGeneration == scanGeneration;
    public IReadOnlyList<AlbumCell> gridCells => cells;
    public ThumbnailLoader thumbnails => Loader();

    /// <summary>Photos near the top whose thumbnails the first listing of a run has made in the background.</summary>
    public const int WarmUpCount = 48;

    /// <summary>
    /// The album is built switched on so that it wakes with the scene: it lists the folder ahead of the first
    /// opening (and readies the newest thumbnails), hears of every photo saved from then on, and closes itself.
    /// </summary>
    protected override void Awake()
    {
        gallery = Devices.gallery;
        gallery.photoAdded += PhotoSaved;
        warmingUp = true;
        Rescan();
        gameObject.SetActive(false);
    }

    /// <summary>Made on first use, when the data folder is known for good.</summary>
    private ThumbnailLoader Loader()
    {
        string cache = Path.Combine(folder, ThumbnailFolder);
        if (loader != null && loader.cacheFolder == cache) return loader;
        loader?.Dispose();
        loader = new ThumbnailLoader(world, ThumbnailSide, cache);
        loader.loaded += (_, _) => rebind = true;
        loader.failed += Unreadable;
        return loader;
    }

    protected override void OnDestroy()
    {
        if (gallery != null) gallery.photoAdded -= PhotoSaved;
        loader?.Dispose();
        ReleaseFull();
    }

    protected override void OnEnable()
    {
        openedFrame = Time.frameCount;
        openClock = System.Diagnostics.Stopwatch.StartNew();
        firstScreenReported = false;
        if (EngineObject.Alive(fullView)) fullView.SetActive(false);
        if (EngineObject.Alive(confirm)) confirm.SetActive(false);
        openIndex = -1;
        Layout();
        if (scroll != null) content.anchoredPosition = Vector2.Zero;
        rebind = true;
        Rescan();
    }

    protected override void OnDisable()
    {
        ReleaseFull();
        loader?.Want(Array.Empty<AlbumPhoto>());
    }

    // ---- the list ----

    /// <summary>Lists the folder on a worker; the list replaces the shown one on the main loop.</summary>
    private void Rescan()
    {
        int generation = ++scanGeneration;
        string dir = folder;
        var w = world;
        var thumbs = Loader();
        Task.Run(() =>
        {
            var skipped = new List<(string, string)>();
            var kept = thumbs.KeptFileNames();
            var list = AlbumFolder.Scan(dir, skipped, p => kept.Contains(Path.GetFileName(thumbs.CacheFileOf(p))));
            w.Post(() => Listed(generation, list, skipped));
            thumbs.Prune(list);
        });
    }

    private void Listed(int generation, List<AlbumPhoto> list, List<(string name, string reason)> skipped)
    {
        if (generation != scanGeneration || !EngineObject.Alive(this)) return;
        foreach (var (name, reason) in skipped) Report(name, reason);
        if (openClock != null && isActiveAndEnabled) Log.Info($"Album: {list.Count} photo(s) listed {Time.frameCount - openedFrame} frame(s) ({openClock.Elapsed.TotalMilliseconds:0} ms) after opening");
        string open = openIndex >= 0 && openIndex < photos.Count ? photos[openIndex].path : null;
        photos.Clear();
        photos.AddRange(list);
        scanned = true;
        listedGeneration = generation;
        if (warmingUp)
        {
            warmingUp = false;
            if (!isActiveAndEnabled) foreach (var p in photos.Take(WarmUpCount)) Loader().Prefetch(p);
        }
        if (open != null) openIndex = photos.FindIndex(p => p.path == open);
        if (open != null && openIndex < 0) CloseFull();
        Changed();
    }

    /// <summary>The photo writer saved a photo (on the main loop): it joins the list in its place.</summary>
    private void PhotoSaved(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception) { return; }
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)) return;
        var photo = AlbumFolder.Examine(full, out string reason);
        if (photo == null)
        {
            if (reason != null) Report(Path.GetFileName(full), reason);
            return;
        }
        if (!isActiveAndEnabled) Loader().Prefetch(photo);
        if (!scanned) return; // the first listing will find it
        string open = openIndex >= 0 ? photos[openIndex].path : null;
        photos.RemoveAll(p => p.path == photo.path); // a photo replaced within the same second
        int at = photos.BinarySearch(photo, Comparer<AlbumPhoto>.Create(AlbumPhoto.NewestFirst));
        photos.Insert(at < 0 ? ~at : at, photo);
        if (open != null) openIndex = photos.FindIndex(p => p.path == open);
        Changed();
    }

    /// <summary>A listed photo could not be read after all (deleted meanwhile, or damaged past its header): it leaves the album.</summary>
    private void Unreadable(AlbumPhoto photo, string reason)
    {
        Report(photo.name, reason);
        int i = photos.IndexOf(photo);
        if (i < 0) return;
        photos.RemoveAt(i);
        if (openIndex == i) CloseFull();
        else if (openIndex > i) openIndex--;
        Changed();
    }

    private void Report(string name, string reason)
    {
        if (!reported.Add(name + "|" + reason)) return;
        // A photo deleted while the album read it is no fault of anyone's.
        if (reason == "gone") Log.Info($"Album: {Log.Quote(name)} is gone");
        else Log.Warn($"Album: skipping {Log.Quote(name)}: {reason}");
    }

    private void Changed()
    {
        rebind = true;
        if (countText != null) countText.text = AlbumTexts.Count(photos.Count);
        if (EngineObject.Alive(emptyNote)) emptyNote.SetActive(scanned && photos.Count == 0);
        if (content != null) content.sizeDelta = new Vector2(content.sizeDelta.X, ContentHeight());
    }

    // ---- the grid ----

    private float pitch => cellSize + CellGap;

    private int rows => (photos.Count + columns - 1) / columns;

    private float ContentHeight() => rows == 0 ? 0 : GridPadding * 2 + rows * pitch - CellGap;

    /// <summary>Columns and cell size for the view's width; as many cells as a screenful and a row more need.</summary>
    private void Layout()
    {
        if (scroll == null || content == null) return;
        var view = scroll.viewport.rect;
        float width = view.width - 2 * GridPadding;
        columns = Math.Max(MinColumns, (int)((width + CellGap) / (MinCellSize + CellGap)));
        cellSize = (width - (columns - 1) * CellGap) / columns;
        int visibleRows = (int)MathF.Ceiling(view.height / pitch) + 1;
        int needed = visibleRows * columns;
        while (cells.Count < needed && makeCell != null)
        {
            var cell = makeCell(content);
            cell.album = this;
            cell.gameObject.SetActive(false);
            cells.Add(cell);
        }
        foreach (var c in cells) c.rectTransform.sizeDelta = new Vector2(cellSize, cellSize);
        content.sizeDelta = new Vector2(content.sizeDelta.X, ContentHeight());
        boundFirstRow = -1;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        int first = Math.Max(0, (int)((content.anchoredPosition.Y - GridPadding) / pitch));
        if (first != boundFirstRow || rebind) Bind(first);
    }

    private void Bind(int firstRow)
    {
        boundFirstRow = firstRow;
        rebind = false;
        float left = -(columns * pitch - CellGap) / 2 + cellSize / 2;
        var want = new List<AlbumPhoto>(cells.Count * 2);
        bool allShown = scanned && listedGeneration == scanGeneration;
        for (int i = 0; i < cells.Count; i++)
        {
            int index = firstRow * columns + i;
            var cell = cells[i];
            if (index >= photos.Count)
            {
                if (cell.gameObject.activeSelf) cell.gameObject.SetActive(false);
                continue;
            }
            int row = index / columns, col = index % columns;
            cell.rectTransform.anchoredPosition = new Vector2(left + col * pitch, -(GridPadding + row * pitch + cellSize / 2));
            if (!cell.gameObject.activeSelf) cell.gameObject.SetActive(true);
            var photo = photos[index];
            want.Add(photo);
            cell.Show(index, Loader().TryGet(photo, out var texture) ? texture : null);
            allShown &= texture != null;
        }
        if (allShown && !firstScreenReported && openClock != null)
        {
            firstScreenReported = true;
            Log.Info($"Album: first screen's thumbnails shown {Time.frameCount - openedFrame} frame(s) ({openClock.Elapsed.TotalMilliseconds:0} ms) after opening");
        }
        // The next screenful below, then the one above, are made while the owner looks.
        int last = firstRow * columns + cells.Count;
        for (int i = last; i < Math.Min(photos.Count, last + cells.Count); i++) want.Add(photos[i]);
        for (int i = Math.Max(0, firstRow * columns - cells.Count); i < Math.Min(photos.Count, firstRow * columns); i++) want.Add(photos[i]);
        if (isActiveAndEnabled) Loader().Want(want);
    }

    /// <summary>When the first photo in view was taken with the grid scrolled to <paramref name="depth"/> (0 the top, 1 the end); null when empty.</summary>
    public DateTime? DateInView(float depth)
    {
        if (photos.Count == 0) return null;
        float view = scroll != null ? scroll.viewport.rect.height : 0f;
        float top = Math.Clamp(depth, 0f, 1f) * MathF.Max(0f, ContentHeight() - view);
        int row = Math.Max(0, (int)((top - GridPadding) / pitch));
        return photos[Math.Min(photos.Count - 1, row * columns)].taken;
    }

    // ---- full view ----

    /// <summary>A thumbnail was tapped. While a photo is open full screen, taps meant for the grid below do nothing.</summary>
    public void Open(int index)
    {
        if (openIndex >= 0 || index < 0 || index >= photos.Count) return;
        Show(index);
    }

    private void Show(int index)
    {
        openIndex = index;
        HideFolderNote();
        if (EngineObject.Alive(confirm)) confirm.SetActive(false);
        if (EngineObject.Alive(fullView)) fullView.SetActive(true);
        var photo = photos[index];
        if (fullCaption != null) fullCaption.text = AlbumTexts.Caption(photo.taken, index, photos.Count);
        // The thumbnail stands in until the whole photo is read.
        ReleaseFull();
        if (fullImage != null)
        {
            fullImage.texture = Loader().TryGet(photo, out var thumb) ? thumb : null;
            fullImage.enabled = fullImage.texture != null;
            Fit(photo);
        }
        int generation = ++fullGeneration;
        var w = world;
        var area = fullArea != null ? fullArea.rect.size : new Vector2(1080, 1920);
        float scale = world.services.screen.renderScale * CanvasScale();
        int maxW = Math.Max(64, (int)(area.X * scale)), maxH = Math.Max(64, (int)(area.Y * scale));
        Task.Run(() =>
        {
            (int w, int h, byte[] rgba) picture = default;
            string error = null;
            try { picture = Engine.Assets.PictureDecoder.Fitted(photo.path, maxW, maxH, AlbumFolder.Limits); }
            catch (Exception e) { error = AlbumFolder.Fault(e); }
            w.Post(() => FullLoaded(generation, photo, picture, error));
        });
    }

    private float CanvasScale()
    {
        var canvas = fullImage != null ? fullImage.canvas : null;
        return canvas != null ? canvas.transform.lossyScale.X : 1f;
    }

    private void FullLoaded(int generation, AlbumPhoto photo, (int w, int h, byte[] rgba) picture, string error)
    {
        if (generation != fullGeneration || !EngineObject.Alive(this)) return;
        if (error != null)
        {
            Unreadable(photo, error);
            return;
        }
        if (!isActiveAndEnabled || openIndex < 0) return;
        ReleaseFull();
        fullTexture = new Texture(picture.w, picture.h, picture.rgba) { name = "album photo" };
        if (fullImage != null)
        {
            fullImage.texture = fullTexture;
            fullImage.enabled = true;
            Fit(photo, picture.w, picture.h);
        }
    }

    /// <summary>
    /// Sizes the picture to fit the area, keeping the photo's shape. The square thumbnail that stands in first
    /// is the photo's middle, so it takes the middle square of that place.
    /// </summary>
    private void Fit(AlbumPhoto photo, int w = 0, int h = 0)
    {
        if (fullImage == null || fullArea == null) return;
        bool thumbnail = w <= 0;
        if (thumbnail && !Engine.Assets.PictureDecoder.LooksLikePng(photo.path, AlbumFolder.Limits, out w, out h, out _)) w = h = 1;
        var area = fullArea.rect.size;
        float k = MathF.Min(area.X / w, area.Y / h);
        var size = new Vector2(w * k, h * k);
        if (thumbnail) size = new Vector2(MathF.Min(size.X, size.Y));
        fullImage.rectTransform.sizeDelta = size;
        fullImage.rectTransform.anchoredPosition = Vector2.Zero;
    }

    private void ReleaseFull()
    {
        if (fullTexture == null) return;
        if (fullImage != null && fullImage.texture == fullTexture) fullImage.texture = null;
        fullTexture.Release();
        fullTexture = null;
    }

    public void CloseFull()
    {
        openIndex = -1;
        HideFolderNote();
        ++fullGeneration;
        if (EngineObject.Alive(confirm)) confirm.SetActive(false);
        if (EngineObject.Alive(fullView)) fullView.SetActive(false);
        ReleaseFull();
    }

    /// <summary>The next photo (older), or the previous one (newer) for a negative step; the ends stay put.</summary>
    public void Step(int step)
    {
        if (openIndex < 0) return;
        int next = openIndex + step;
        if (next < 0 || next >= photos.Count) return;
        Show(next);
    }

    public void Next() => Step(1);
    public void Previous() => Step(-1);

    public void AskDelete()
    {
        if (openIndex >= 0) confirm?.SetActive(true);
    }

    public void CancelDelete() { if (EngineObject.Alive(confirm)) confirm.SetActive(false); }

    /// <summary>Deletes the open photo's file, and only it; the album then shows the next one.</summary>
    public void ConfirmDelete()
    {
        if (EngineObject.Alive(confirm)) confirm.SetActive(false);
        if (openIndex < 0 || openIndex >= photos.Count) return;
        var photo = photos[openIndex];
        try
        {
            File.Delete(photo.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Album: could not delete {Log.Quote(photo.name)}: {e.Message}");
            return;
        }
        Log.Info($"Album: deleted {Log.Quote(photo.name)}");
        Loader().Forget(photo);
        int at = openIndex;
        photos.RemoveAt(at);
        Changed();
        openIndex = -1;
        if (photos.Count == 0) CloseFull();
        else Show(Math.Min(at, photos.Count - 1));
    }

    /// <summary>
    /// Opens the data folder in the file manager: a file: address of that folder, nothing else. Where nothing
    /// opens it (no file manager on the machine), the full view says so, with the folder's path to find it by hand.
    /// </summary>
    public void ShowInFolder()
    {
        string dir = Path.GetFullPath(folder);
        if (Engine.Platform.Application.OpenURL(Engine.Platform.FileAddress.OfFolder(dir))) return;
        if (!EngineObject.Alive(folderNote)) return;
        if (folderNoteText != null) folderNoteText.text = AlbumTexts.NoFileManager(dir);
        folderNote.SetActive(true);
    }

    private void HideFolderNote()
    {
        if (EngineObject.Alive(folderNote)) folderNote.SetActive(false);
    }

    /// <summary>The back key: the question, then the full view, then the album closes.</summary>
    public void Back()
    {
        if (confirm != null && confirm.activeSelf) CancelDelete();
        else if (openIndex >= 0) CloseFull();
        else Close();
    }

    public void Close() => gameObject.SetActive(false);
}

/// <summary>One cell of the album's grid: a thumbnail (or its placeholder) that opens its photo when tapped.</summary>
public sealed class AlbumCell : Behaviour, IPointerClickHandler
{
    public AlbumScreen album;
    public RawImage picture;
    public int index = -1;

    public RectTransform rectTransform => (RectTransform)transform;

    public void Show(int photoIndex, Texture thumbnail)
    {
        index = photoIndex;
        if (picture == null) return;
        picture.texture = thumbnail;
        picture.enabled = thumbnail != null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (album != null) album.Open(index);
    }
}

/// <summary>
/// Swipes on the full view: the finger that began the drag decides; a sideways move of a good distance goes to
/// the next (leftwards) or previous (rightwards) photo. Other fingers meanwhile change nothing.
/// </summary>
public sealed class AlbumSwipe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float MinDistance = 120f;

    public AlbumScreen album;
    private int finger = -1;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (finger < 0) finger = eventData.pointerId;
    }

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != finger) return;
        finger = -1;
        var d = eventData.position - eventData.pressPosition;
        if (MathF.Abs(d.X) < MinDistance || MathF.Abs(d.X) < MathF.Abs(d.Y)) return;
        album?.Step(d.X < 0 ? 1 : -1);
    }

    protected override void OnDisable() => finger = -1;
}

/*
 * Builds a UI world without a window, feeds it pointer input and keeps what it draws and which
 * messages its objects receive. UIScene installs a RecordingBackend as the renderer, creates a
 * camera and a scaled canvas, and offers helpers to add elements. Its pointer helpers pass the
 * input on and then step one frame of fixed length, so handlers and drawing have run when they
 * return. EventRecorder and TapRecorder append to a list of strings, while the backend collects
 * draw calls that Quads splits into quads.
 */
using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Tests;

/// <summary>A headless world with a main camera at the origin and one scaled canvas, plus helpers to build and touch UI.</summary>
internal sealed class UIScene : IDisposable
{
    public readonly World world;
    public readonly RecordingBackend backend = new();
    public readonly MemoryLogSink log = new();
    public readonly Camera camera;
    public readonly Canvas canvas;
    public readonly CanvasScaler scaler;
    public RectTransform root => canvas.rectTransform;
    /// <summary>
    /// Recorders made through this scene share this one list, so it also shows the order of
    /// messages between different objects.
    /// </summary>
    public readonly List<string> events = new();

    /// <summary>
    /// Without a reference resolution the scaler keeps its own default. Passing false for
    /// recordDraws leaves the headless renderer in place, and then backend stays empty.
    /// </summary>
    public UIScene(Vector2? referenceResolution = null, float renderScale = 1f, bool recordDraws = true)
    {
        var services = Services.Headless();
        // Services are filled in before the world is constructed from them, and the world exists
        // before the first GameObject, which is given no world of its own.
        if (recordDraws) services.renderer = backend;
        services.log = log;
        // The size has to agree with the backend's output size and with the 540 and 960 offsets in
        // Screen, or the expected pixels shift.
        services.screen = new Mewlark.Engine.Platform.HeadlessScreen(1080, 1920, renderScale);
        world = new World(services);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        var c = new GameObject("Canvas", null, ui: true);
        canvas = c.AddComponent<Canvas>();
        scaler = c.AddComponent<CanvasScaler>();
        if (referenceResolution.HasValue) scaler.referenceResolution = referenceResolution.Value;
    }

    /// <summary>A UI object under <paramref name="parent"/> (the canvas when null), anchored and pivoted at its centre.</summary>
    public RectTransform Element(string name, Vector2 position, Vector2 size, RectTransform parent = null)
    {
        var go = new GameObject(name, (parent ?? root).gameObject, ui: true);
        // The cast depends on ui: true, which gives the object a RectTransform in place of a plain
        // transform.
        var rt = (RectTransform)go.transform;
        // sizeDelta equals the real size only while the anchors meet in one point, as they do for
        // a new element here.
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public Image Image(string name, Vector2 position, Vector2 size, RectTransform parent = null) =>
        Element(name, position, size, parent).gameObject.AddComponent<Image>();

    /// <summary>An image that records every pointer message it gets into <see cref="events"/>.</summary>
    public EventRecorder Recorder(string name, Vector2 position, Vector2 size, RectTransform parent = null)
    {
        var img = Image(name, position, size, parent);
        var rec = img.gameObject.AddComponent<EventRecorder>();
        // Set straight after the component is added, because the recorder has no list of its own
        // and would fail on its first message.
        rec.sink = events;
        return rec;
    }

    /// <summary>Screen point (reference pixels) of a world point through the main camera.</summary>
    public Vector2 Screen(Vector2 world) => new(world.X + 540, world.Y + 960);

    /// <summary>Screen point over the centre of a rect.</summary>
    public Vector2 Over(RectTransform rt)
    {
        var r = Graphic.WorldAabb(rt);
        // Uses the centre of the rect's world box, so it also holds for scaled or nested rects.
        // Pointer positions keep y upwards, with world (0, 0) at (540, 960), unlike recorded
        // vertices, whose y counts from the top.
        return Screen(r.center);
    }

    /// <summary>
    /// The fixed step makes speeds predictable: 10 pixels a frame is 600 a second.
    /// </summary>
    public void Frame() => world.Step(1 / 60f);
    /// <summary>
    /// The input is handed over before the step so that this frame handles it. The pointer number
    /// tells fingers apart and must be the same from press to release.
    /// </summary>
    public void Down(Vector2 screen, long pointer = 1) { world.input.PointerDown(pointer, screen); Frame(); }
    public void Move(Vector2 screen, long pointer = 1) { world.input.PointerMove(pointer, screen); Frame(); }
    public void Up(Vector2 screen, long pointer = 1) { world.input.PointerUp(pointer, screen); Frame(); }
    /// <summary>
    /// Takes two frames, so the press is handled in a frame before the release.
    /// </summary>
    public void Tap(Vector2 screen, long pointer = 1) { Down(screen, pointer); Up(screen, pointer); }

    public void Dispose() => world.Dispose();
}

/// <summary>Logs every pointer message as "name:message".</summary>
internal sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Must be assigned before the first message arrives; UIScene.Recorder does this.
    /// </summary>
    public List<string> sink;
    public bool handlesDrag = true;
    public PointerEventData last;

    /// <summary>
    /// Keeps the latest event data next to the log line, so a test can look at details the string
    /// leaves out.
    /// </summary>
    private void Add(string what, PointerEventData d) { last = d; sink.Add($"{gameObject.name}:{what}"); }
    public void OnPointerDown(PointerEventData d) => Add("down", d);
    public void OnPointerUp(PointerEventData d) => Add("up", d);
    public void OnPointerClick(PointerEventData d) => Add("click", d);
    public void OnPointerEnter(PointerEventData d) => Add("enter", d);
    public void OnPointerExit(PointerEventData d) => Add("exit", d);
    public void OnInitializePotentialDrag(PointerEventData d) => Add("init", d);
    public void OnBeginDrag(PointerEventData d) => Add("begin", d);
    public void OnDrag(PointerEventData d) => Add("drag", d);
    public void OnEndDrag(PointerEventData d) => Add("end", d);
}

/// <summary>Logs presses, releases and clicks only (no drag handlers).</summary>
internal sealed class TapRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Has to be assigned by whoever adds the component, before any pointer reaches it.
    /// </summary>
    public List<string> sink;
    private void Add(string what) => sink.Add($"{gameObject.name}:{what}");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
}

/// <summary>Backend that keeps the last frame's draw calls (vertices and clip) for inspection.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// Indices are not kept, so tests see the vertices in the order they were submitted, not the
    /// triangles.
    /// </summary>
    public sealed record Draw(ITextureHandle texture, Vertex[] vertices, RectInt? clip, BlendMode blend = BlendMode.Alpha, TextureFilter filter = TextureFilter.Linear);

    /// <summary>
    /// Remembers only its size; pixel data passed to the backend is dropped.
    /// </summary>
    private sealed class Handle(int w, int h) : ITextureHandle
    {
        public int Width => w;
        public int Height => h;
        public void Dispose() { }
    }

    public readonly List<Draw> draws = new();
    /// <summary>
    /// The clip in force now. It stays until the next SetClip and is stored with each draw, since a
    /// later change must not affect draws already recorded.
    /// </summary>
    private RectInt? clip;
    public int OutputWidth => 1080;
    public int OutputHeight => 1920;
    public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new Handle(width, height);
    public ITextureHandle CreateStreamingTexture(int width, int height) => new Handle(width, height);
    public void UpdateTexture(ITextureHandle texture, ReadOnlySpan<byte> rgba) { }
    public ITextureHandle CreateRenderTarget(int width, int height) => new Handle(width, height);
    public void SetTarget(ITextureHandle target) { }
    public int clears;
    /// <summary>
    /// Clearing also empties the list, so draws holds only what came after the latest Clear;
    /// without this, quads from earlier frames would still be found.
    /// </summary>
    public void Clear(Color color) { draws.Clear(); clears++; }
    public void SetClip(RectInt? c) => clip = c;
    /// <summary>
    /// The vertices are copied because a span cannot be stored and its memory may be reused after
    /// the call.
    /// </summary>
    public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear) =>
        draws.Add(new Draw(texture, vertices.ToArray(), clip, blend, filter));
    /// <summary>
    /// Fills the buffer with zeros, as nothing is really rendered.
    /// </summary>
    public void ReadPixels(Span<byte> rgba) => rgba.Clear();
    public void Present() { }
    public void Dispose() { }

    /// <summary>Every drawn quad (four vertices each) with the clip it was drawn under, in draw order.</summary>
    public List<(Vertex[] quad, RectInt? clip, ITextureHandle texture)> Quads()
    {
        // Splits each draw into groups of four vertices, so a batch of eight gives two quads with
        // the same clip and texture. Leftover vertices are skipped: with six, only the first four
        // form a quad. This relies on each quad being submitted as four vertices in a row.
        var list = new List<(Vertex[], RectInt?, ITextureHandle)>();
        foreach (var d in draws)
            for (int i = 0; i + 3 < d.vertices.Length; i += 4) list.Add((d.vertices[i..(i + 4)], d.clip, d.texture));
        return list;
    }
}

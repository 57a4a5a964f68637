using Mewlark.Engine.Physics;
using Mewlark.Game.Core;

namespace Mewlark.Game.Tests;

public sealed class FrameTests
{
    [Theory]
    [InlineData(1080, 1920, 0.1f, 0.1f)]
    [InlineData(1440, 1920, 0.1f, 0.05f)]
    [InlineData(1920, 1920, 0.25f, 0f)]
    public void WallsLieOutsideTheViewAndArePlacedAnewEachTimeTheyAreSwitchedOn(int width, int height, float horizontal, float vertical)
    {
        using var t = new TestWorld(width, height);
        var holder = new GameObject("Walls");
        var names = new[] { "Left", "Right", "Top", "Bottom" };
        foreach (var n in names) new GameObject(n, holder).AddComponent<BoxCollider2D>().tag = "Wall";
        var setter = holder.AddComponent<WallSetter>();
        setter.marginHorizontal = horizontal;
        setter.marginVertical = vertical;
        t.Step();

        var expected = new[]
        {
            new Vector3(-width / 2f - horizontal * width, 0, 0),
            new Vector3(width / 2f + horizontal * width, 0, 0),
            new Vector3(0, height / 2f + vertical * height, 0),
            new Vector3(0, -height / 2f - vertical * height, 0),
        };
        void AssertPlaced()
        {
            Assert.Equal(4, setter.walls.Count);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(names[i], setter.walls[i].gameObject.name);
                var p = setter.walls[i].transform.position;
                Assert.Equal(expected[i].X, p.X, 2);
                Assert.Equal(expected[i].Y, p.Y, 2);
            }
        }
        AssertPlaced();

        foreach (var w in setter.walls) w.transform.position = new Vector3(123, 456, 0);
        holder.SetActive(false);
        holder.SetActive(true);
        AssertPlaced();
    }

    public static TheoryData<int, int, posType, float, float> Edges => new()
    {
        // A 1536 x 2048 tablet and a 1080 x 1920 phone, both seen 1920 reference pixels high.
        { 1440, 1920, posType.Bottom, 0f, -960f },
        { 1080, 1920, posType.Bottom, 0f, -960f },
        { 1080, 1920, posType.Top, 0f, 960f },
        { 1440, 1920, posType.Bottom, 250f, -710f }, // the view follows the camera
        { 1080, 1920, (posType)7, 0f, 456f },         // not an edge: stays
    };

    [Theory, MemberData(nameof(Edges))]
    public void PositionSetterPutsItsObjectOnTheEdgeKeepingXAndZ(int width, int height, posType type, float cameraY, float y)
    {
        using var t = new TestWorld(width, height);
        t.camera.transform.position = new Vector3(30, cameraY, -10);
        var go = new GameObject("Edge");
        go.transform.position = new Vector3(123, 456, 7);
        go.AddComponent<PositionSetter>()._type = type;
        t.Step();
        Assert.Equal(new Vector3(123, y, 7), go.transform.position);
    }

    [Fact]
    public void AnObjectThatSwitchesItselfOffStaysOffWhenItsParentComesBack()
    {
        using var t = new TestWorld();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent);
        child.AddComponent<ObjectSwitchOnDisabled>();
        var sibling = new GameObject("Sibling", parent);
        t.Step();
        Assert.True(child.activeInHierarchy);

        parent.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.activeSelf);
        Assert.True(sibling.activeInHierarchy);
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(3, "b1b2")]
    [InlineData(1, "")]   // unbound
    [InlineData(2, "")]   // bound to nothing
    [InlineData(4, "")]   // beyond the list
    [InlineData(-1, "")]
    public void CallbackEventRunsOnlyTheListAtItsIndex(int index, string ran)
    {
        using var t = new TestWorld();
        var log = "";
        var go = new GameObject("Events");
        var events = go.AddComponent<CallbackEvent>();
        events.callbacks = new List<ActionList>
        {
            new(() => log += "a"),
            null,
            new(),
            new(() => log += "b1", () => log += "b2"),
        };
        t.Step();
        // The way an animation event calls it: by name, with the index.
        Assert.True(NamedOperation.Call(events, nameof(CallbackEvent.Callback), index));
        Assert.Equal(ran, log);
    }

    [Theory]
    [InlineData(0f, false)]    // the object's centre leaves first: the sprite is still in view
    [InlineData(200f, true)]   // the sprite leaves too
    public void APooledObjectIsParkedWhenItsSpriteLeavesTheView(float beyond, bool parked)
    {
        using var t = new TestWorld();
        var prey = new GameObject("Prey");
        var resource = prey.AddComponent<ObjectResource>();
        var body = new GameObject("Body", prey);
        body.transform.localPosition = new Vector3(-300, 0, 0);
        body.AddComponent<SpriteRenderer>().sprite =
            new Sprite(new Texture(1, 1, new byte[] { 255, 255, 255, 255 }), new Vector2(100, 100));
        body.AddComponent<Invisible>();
        t.Step(2);

        // The view's right edge is at x = 540; the sprite sits 300 left of the object's centre.
        prey.transform.position = new Vector3(540 + 300 - 49 + beyond, 0, 0);
        t.Step(2);
        Assert.Equal(!parked, prey.activeSelf);
        if (parked) Assert.Equal(resource.idlePos, prey.transform.position);
    }

    [Fact]
    public void TheBackKeyRunsItsActionsOnceWhenReleased()
    {
        using var t = new TestWorld();
        int runs = 0;
        new GameObject("Back").AddComponent<AndroidBackButton>().doThis = new ActionList(() => runs++);
        t.Step();
        t.world.input.KeyDown(KeyCode.Escape);
        t.Step(3);
        Assert.Equal(0, runs);
        t.world.input.KeyUp(KeyCode.Escape);
        t.Step(3);
        Assert.Equal(1, runs);
    }

    // ---- cut-out images ----

    private static readonly Color Floor = new(0, 0, 1, 1), Veil = new(1, 0, 0, 1), MaskPaint = new(0, 1, 0, 1);

    public static TheoryData<bool, bool, int, int, Color> CutoutPixels => new()
    {
        // cut-out?, mask graphic shown?, pixel (x, y) on a 108 x 192 target, colour seen
        { true, false, 54, 96, Floor },      // inside the disc: the hole
        { true, false, 35, 114, Veil },      // inside the mask's square but off its disc
        { true, false, 5, 5, Veil },         // far outside the mask: a cut-out is not clipped to it
        { true, true, 54, 96, MaskPaint },   // the shown disc fills the hole
        { false, false, 54, 96, Veil },      // a plain image in a mask is drawn inside it...
        { false, false, 5, 5, Floor },       // ...and clipped to its square
    };

    [Theory, MemberData(nameof(CutoutPixels))]
    public void ACutoutImageShowsOnlyWhereItsMaskDidNotDraw(bool cutout, bool showMask, int x, int y, Color seen)
    {
        var pixels = new PixelBackend(108, 192);
        using var world = new World(new Services { renderer = pixels, log = new MemoryLogSink() });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Floor;
        var canvas = new GameObject("Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();

        var hole = (RectTransform)new GameObject("Hole", canvas, ui: true).transform;
        hole.sizeDelta = new Vector2(400, 400);
        var disc = hole.gameObject.AddComponent<Image>();
        disc.sprite = Disc(32);
        disc.color = MaskPaint.WithAlpha(0.01f); // the shape cuts, whatever its tint
        if (showMask) disc.color = MaskPaint;
        hole.gameObject.AddComponent<Mask>().showMaskGraphic = showMask;

        var veilRect = (RectTransform)new GameObject("Veil", hole.gameObject, ui: true).transform;
        veilRect.sizeDelta = new Vector2(1080, 1920);
        var veil = cutout ? veilRect.gameObject.AddComponent<CutoutMaskUI>() : veilRect.gameObject.AddComponent<Image>();
        veil.color = Veil;
        world.Step(1 / 60f);

        var got = pixels.Screen(x, y);
        Assert.True(Near(seen, got), $"pixel ({x}, {y}) is {got}, expected {seen}");
        // Each request is a fresh copy: the plain material stays as it was.
        Assert.Equal((int)CompareFunction.Always, Graphic.defaultGraphicMaterial.GetInt("_StencilComp"));
        if (cutout) Assert.Equal((int)CompareFunction.NotEqual, veil.materialForRendering.GetInt("_StencilComp"));
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.02f && MathF.Abs(a.g - b.g) < 0.02f && MathF.Abs(a.b - b.b) < 0.02f && MathF.Abs(a.a - b.a) < 0.02f;

    private static Sprite Disc(int n)
    {
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                if (dx * dx + dy * dy <= n * n / 4f) for (int c = 0; c < 4; c++) rgba[(y * n + x) * 4 + c] = 255;
            }
        return new Sprite(new Texture(n, n, rgba), new Vector2(400, 400));
    }

    /// <summary>
    /// A small software renderer: nearest-texel triangles blended as the desktop backend blends them
    /// (straight alpha over; erase keeps colour and scales alpha by one minus the source alpha).
    /// </summary>
    private sealed class PixelBackend : IRenderBackend
    {
        private sealed class Surface : ITextureHandle
        {
            public int Width { get; init; }
            public int Height { get; init; }
            public Color[] px;
            public void Dispose() { }
        }

        private readonly Surface screen;
        private Surface target;
        private RectInt? clip;

        public PixelBackend(int width, int height) { screen = New(width, height); target = screen; }

        private static Surface New(int w, int h) => new() { Width = w, Height = h, px = new Color[w * h] };

        public Color Screen(int x, int y) => screen.px[y * screen.Width + x];

        public int OutputWidth => screen.Width;
        public int OutputHeight => screen.Height;

        public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
        {
            var s = New(width, height);
            UpdateTexture(s, rgba);
            return s;
        }

        public ITextureHandle CreateStreamingTexture(int width, int height) => New(width, height);
        public ITextureHandle CreateRenderTarget(int width, int height) => New(width, height);

        public void UpdateTexture(ITextureHandle texture, ReadOnlySpan<byte> rgba)
        {
            var s = (Surface)texture;
            for (int i = 0; i < s.px.Length; i++)
                s.px[i] = new Color(rgba[i * 4] / 255f, rgba[i * 4 + 1] / 255f, rgba[i * 4 + 2] / 255f, rgba[i * 4 + 3] / 255f);
        }

        public void SetTarget(ITextureHandle t) { target = t == null ? screen : (Surface)t; clip = null; }
        public void Clear(Color color) => Array.Fill(target.px, color);
        public void SetClip(RectInt? c) => clip = c;

        public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> v, ReadOnlySpan<int> idx, BlendMode blend)
        {
            var tex = (Surface)texture;
            for (int i = 0; i + 2 < idx.Length; i += 3) Triangle(tex, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], blend);
        }

        private void Triangle(Surface tex, Vertex a, Vertex b, Vertex c, BlendMode blend)
        {
            float area = Cross(a.position, b.position, c.position);
            if (area == 0) return;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.position.X, MathF.Min(b.position.X, c.position.X))));
            int x1 = Math.Min(target.Width - 1, (int)MathF.Ceiling(MathF.Max(a.position.X, MathF.Max(b.position.X, c.position.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.position.Y, MathF.Min(b.position.Y, c.position.Y))));
            int y1 = Math.Min(target.Height - 1, (int)MathF.Ceiling(MathF.Max(a.position.Y, MathF.Max(b.position.Y, c.position.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    if (clip is { } r && (x < r.x || y < r.y || x >= r.x + r.width || y >= r.y + r.height)) continue;
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float wa = Cross(b.position, c.position, p) / area, wb = Cross(c.position, a.position, p) / area, wc = 1 - wa - wb;
                    if (wa < 0 || wb < 0 || wc < 0) continue;
                    var uv = a.uv * wa + b.uv * wb + c.uv * wc;
                    var col = a.color * wa + b.color * wb + c.color * wc;
                    var s = tex == null ? col : col * Sample(tex, uv);
                    ref var d = ref target.px[y * target.Width + x];
                    d = blend switch
                    {
                        BlendMode.Erase => new Color(d.r, d.g, d.b, d.a * (1 - s.a)),
                        BlendMode.Additive => new Color(d.r + s.r * s.a, d.g + s.g * s.a, d.b + s.b * s.a, d.a),
                        _ => new Color(s.r * s.a + d.r * (1 - s.a), s.g * s.a + d.g * (1 - s.a), s.b * s.a + d.b * (1 - s.a), s.a + d.a * (1 - s.a)),
                    };
                }
        }

        private static Color Sample(Surface tex, Vector2 uv)
        {
            int x = Math.Clamp((int)(uv.X * tex.Width), 0, tex.Width - 1), y = Math.Clamp((int)(uv.Y * tex.Height), 0, tex.Height - 1);
            return tex.px[y * tex.Width + x];
        }

        private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

        public void ReadPixels(Span<byte> rgba)
        {
            for (int i = 0; i < target.px.Length; i++)
            {
                var c = target.px[i];
                rgba[i * 4] = (byte)(Math.Clamp(c.r, 0, 1) * 255); rgba[i * 4 + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
                rgba[i * 4 + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255); rgba[i * 4 + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
            }
        }

        public void Present() { }
        public void Dispose() { }
    }
}

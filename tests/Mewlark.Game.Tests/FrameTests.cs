using Mewlark.Engine.Platform;
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Toolkit;
using Mewlark.TestSupport;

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
        // The setter lists its walls in this order, and the expected positions below rely on it.
        foreach (var n in names) new GameObject(n, holder).AddComponent<BoxCollider2D>().tag = "Wall";
        var setter = holder.AddComponent<WallSetter>();
        setter.marginHorizontal = horizontal;
        setter.marginVertical = vertical;
        t.Step();

        // Each margin is a share of the full view size, added beyond the half size: a width of
        // 1440 with 0.1 puts the left wall at -720 - 144 = -864. A margin of 0 leaves the wall's
        // centre on the edge.
        var expected = new[]
        {
            new Vector3(-width / 2f - horizontal * width, 0, 0),
            new Vector3(width / 2f + horizontal * width, 0, 0),
            new Vector3(0, height / 2f + vertical * height, 0),
            new Vector3(0, -height / 2f - vertical * height, 0),
        };
        void AssertPlaced()
        {
            // Run again after the walls are switched back on, this also shows that the list was
            // not filled a second time.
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

        // The walls are scattered first, so the second check passes only if switching on places
        // them again.
        foreach (var w in setter.walls) w.transform.position = new Vector3(123, 456, 0);
        holder.SetActive(false);
        holder.SetActive(true);
        AssertPlaced();
    }

    /// <summary>
    /// The bottom edge is the camera's y less half the view height, so a camera at 250 gives 250 -
    /// 960 = -710.
    /// </summary>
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
        // The camera is off centre in x and has its own z, so an object that took either from the
        // camera would fail.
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

        // Switching the parent off disables the child, which then clears its own active flag, so
        // the parent's return cannot bring it back. The sibling shows what happens without the
        // component.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.activeSelf);
        Assert.True(sibling.activeInHierarchy);
    }

    [Theory]
    [InlineData(0f, 0f)]        // no bottom inset: the default place
    [InlineData(34f, -68f)]     // twice the inset, in world units
    [InlineData(120f, -240f)]
    public void ASafeAreaObjectMovesDownByTwiceTheBottomInsetEachTimeItIsSwitchedOn(float inset, float dy)
    {
        using var t = new TestWorld();
        var screen = (HeadlessScreen)t.world.services.screen;
        // The inset raises the bottom of the safe area and leaves its top at 1920: with 34 it
        // starts at y = 34 and is 1886 high, and the object moves from -800 to -868.
        screen.safeArea = new Rect(0, inset, 1080, 1920 - inset);
        var go = new GameObject("Ground");
        go.transform.position = new Vector3(30, -800, 4);
        go.AddComponent<UISafeAreaForWorld>();
        t.Step();
        Assert.Equal(new Vector3(30, -800 + dy, 4), go.transform.position);

        // Measured from the remembered place, not from wherever it was moved since.
        go.transform.position = new Vector3(500, 500, 500);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new Vector3(30, -800 + dy, 4), go.transform.position);
    }

    [Theory]
    [InlineData(false, false, true)]  // switched off through its parent: back on with it
    [InlineData(true, false, false)]  // switches itself off too, so it stays off
    [InlineData(true, true, false)]   // switched off directly: off either way
    [InlineData(false, true, false)]
    public void APooledObjectParksWhenDisabledAndStaysOffOnlyIfItAsksTo(bool inactivateAtDisable, bool direct, bool backOn)
    {
        using var t = new TestWorld();
        var parent = new GameObject("Parent");
        var go = new GameObject("Prey", parent);
        go.transform.position = new Vector3(10, 20, 0);
        var resource = go.AddComponent<ObjectResource>();
        resource.inactivateAtDisable = inactivateAtDisable;
        t.Step();

        if (direct) go.SetActive(false); else parent.SetActive(false);
        Assert.Equal(new Vector3(5000, 5000, 0), go.transform.position);
        // Switching off the parent leaves the object's own flag set, so here the flag falls only
        // through a direct switch or through inactivateAtDisable.
        Assert.Equal(!inactivateAtDisable && !direct, go.activeSelf);

        // In the direct cases the parent was on throughout, so this changes nothing and the
        // object's own flag keeps it off.
        parent.SetActive(true);
        Assert.Equal(backOn, go.activeInHierarchy);
        // Coming back on does not undo the parking; the object stays at (5000, 5000) until
        // something places it.
        Assert.Equal(new Vector3(5000, 5000, 0), go.transform.position);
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
        // Slots 0 and 3 hold actions, slot 1 is null and slot 2 is an empty list. Those two, like
        // an index outside the list, must run nothing and throw nothing.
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

    [Fact]
    public void AnActionListRunsWhatWasBoundWhenItWasInvokedEvenIfAnActionRebindsItAndAllocatesNothing()
    {
        var log = new List<string>(64);
        var list = new ActionList();
        Action late = () => log.Add("late");
        Action second = () => log.Add("second");
        list.AddListener(() => { log.Add("first"); list.RemoveListener(second); list.AddListener(late); });
        list.AddListener(second);
        list.Invoke();
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        list.RemoveAllListeners();
        list.AddListener(second);
        list.AddListener(second);
        list.RemoveListener(second);   // one binding goes, as from a list
        Assert.Equal(1, list.Count);
        list.Invoke();
        long before = Allocations.SoFar;
        for (int i = 0; i < 10; i++) list.Invoke();
        Assert.Equal(0, Allocations.SoFar - before);
        Assert.Equal(11, log.Count);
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
        // With beyond at 0 the object's centre is at x = 791 and the sprite spans 441 to 541, just
        // in view. With 200 it spans 641 to 741, wholly outside.
        body.transform.localPosition = new Vector3(-300, 0, 0);
        body.AddComponent<SpriteRenderer>().sprite =
            new Sprite(new Texture(1, 1, new byte[] { 255, 255, 255, 255 }), new Vector2(100, 100));
        body.AddComponent<Invisible>();
        // The sprite is in view for two steps first, so that moving it out is a change from
        // visible to invisible.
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
        // Held for three frames, the key runs nothing; after the release, three more frames must
        // give exactly one run.
        t.Step(3);
        Assert.Equal(0, runs);
        t.world.input.KeyUp(KeyCode.Escape);
        t.Step(3);
        Assert.Equal(1, runs);
    }

    public static TheoryData<bool, bool> LayerOrders() => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(LayerOrders))]
    public void LayersTakeTheBackKeyInTurnAndClosingOneHandsItBackToTheOneBelow(bool layersMadeFirst, bool closeLowerFirst)
    {
        using var t = new TestWorld();
        var runs = new List<string>();
        var screen = new GameObject("Screen");
        BackKeyLayer Layer(string name)
        {
            var go = new GameObject(name, screen);
            go.SetActive(false);
            var layer = go.AddComponent<BackKeyLayer>();
            // Each layer closes itself on the back key, as the selection and the album do.
            layer.doThis = new ActionList(() => { runs.Add(name); go.SetActive(false); });
            return layer;
        }
        // Behaviours step in the order they were made: the screen's back key before its layers' or after.
        AndroidBackButton screenBack = layersMadeFirst ? null : screen.AddComponent<AndroidBackButton>();
        var lowerLayer = Layer("lower");
        var upperLayer = Layer("upper");
        screenBack ??= screen.AddComponent<AndroidBackButton>();
        screenBack.doThis = new ActionList(() => runs.Add("screen"));
        lowerLayer.covered = screenBack;
        upperLayer.covered = screenBack;
        GameObject lower = lowerLayer.gameObject, upper = upperLayer.gameObject;
        t.Step();
        void Back()
        {
            t.world.input.KeyDown(KeyCode.Escape);
            t.Step();
            t.world.input.KeyUp(KeyCode.Escape);
            t.Step();
        }

        lower.SetActive(true);
        upper.SetActive(true);
        if (closeLowerFirst)
        {
            // The lower layer closes by other means (a button): the upper one keeps the key.
            lower.SetActive(false);
            Back();
            Assert.Equal(new[] { "upper" }, runs);
        }
        else
        {
            // The upper one closes by other means (its close button): the key goes back to the lower one.
            upper.SetActive(false);
            Back();
            Assert.Equal(new[] { "lower" }, runs);
        }
        Back();
        Assert.Equal("screen", runs[^1]);
        Assert.Equal(2, runs.Count);

        // Both open again: one press closes one layer, the later one first.
        runs.Clear();
        lower.SetActive(true);
        upper.SetActive(true);
        Back();
        Assert.Equal(new[] { "upper" }, runs);
        Back();
        Assert.Equal(new[] { "upper", "lower" }, runs);
    }

    // ---- cut-out images ----

    private static readonly Color Floor = new(0, 0, 1, 1), Veil = new(1, 0, 0, 1), MaskPaint = new(0, 1, 0, 1);

    /// <summary>
    /// One pixel covers 10 units, so the 400-unit mask is 40 pixels wide around (54, 96) and its
    /// disc has a radius of 20. Pixel (35, 114) is about 18.5 off on both axes: inside the square,
    /// but some 26 from the centre and so off the disc.
    /// </summary>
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
        var pixels = new CpuReferenceRenderer(108, 192, drawScreen: true);
        using var world = new World(new Services { renderer = pixels, log = new MemoryLogSink() });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // The background shows wherever nothing is drawn, so a Floor pixel means that the veil was
        // cut away or clipped there.
        cam.backgroundColor = Floor;
        var canvas = new GameObject("Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();

        var hole = (RectTransform)new GameObject("Hole", canvas, ui: true).transform;
        hole.sizeDelta = new Vector2(400, 400);
        var disc = hole.gameObject.AddComponent<Image>();
        disc.sprite = Disc(32);
        disc.color = MaskPaint.WithAlpha(0.01f); // the shape cuts, whatever its tint
        // A visible mask graphic needs full alpha for its pixel to match MaskPaint.
        if (showMask) disc.color = MaskPaint;
        hole.gameObject.AddComponent<Mask>().showMaskGraphic = showMask;

        // The veil is a child of the hole because a mask acts on the graphics beneath it in the
        // hierarchy.
        var veilRect = (RectTransform)new GameObject("Veil", hole.gameObject, ui: true).transform;
        // As large as the whole view, so a pixel without veil is due to the mask and not to the
        // veil's size.
        veilRect.sizeDelta = new Vector2(1080, 1920);
        var veil = cutout ? veilRect.gameObject.AddComponent<CutoutMaskUI>() : veilRect.gameObject.AddComponent<Image>();
        veil.color = Veil;
        world.Step(1 / 60f);

        var got = pixels.Screen(x, y);
        Assert.True(Near(seen, got), $"pixel ({x}, {y}) is {got}, expected {seen}");
        // Each request is a fresh copy: the plain material stays as it was.
        Assert.Equal((int)CompareFunction.Always, Graphic.defaultGraphicMaterial.GetInt("_StencilComp"));
        // NotEqual lets the cut-out draw where the stencil lacks the mask's mark, the reverse of a
        // normally masked image.
        if (cutout) Assert.Equal((int)CompareFunction.NotEqual, veil.materialForRendering.GetInt("_StencilComp"));
    }

    /// <summary>
    /// Allows about 5 steps of 255 in each channel, which absorbs rounding in the render target.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.02f && MathF.Abs(a.g - b.g) < 0.02f && MathF.Abs(a.b - b.b) < 0.02f && MathF.Abs(a.a - b.a) < 0.02f;

    private static Sprite Disc(int n)
    {
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measured from pixel centres, so the disc is symmetric: with n = 32 the offsets
                // run from -15.5 to 15.5.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                // Pixels outside the circle keep the array's zeros and stay transparent. For n =
                // 32 the limit is 256, and a corner gives 480.5.
                if (dx * dx + dy * dy <= n * n / 4f) for (int c = 0; c < 4; c++) rgba[(y * n + x) * 4 + c] = 255;
            }
        return new Sprite(new Texture(n, n, rgba), new Vector2(400, 400));
    }
}

/*
 * Runs whole scenes without a real window and measures what they lay out at each screen shape. One
 * test builds its scene directly at the target shape and compares prey size with the same screen
 * held upright; the others start at 1080x1920, let the scene run, then call Resize followed by one
 * Step before they read anything. Positions and sizes are read in world units through the static
 * Camera.main, so each scene is disposed before the next is built. The portrait sizes are the only
 * results kept between cases.
 */
using Mewlark.Engine.Platform;
using Mewlark.Game.Core;

namespace Mewlark.Scene.Tests;

/// <summary>
/// Every stage at the screen shapes owners have (a phone, laptops, tablets either way round, a square window):
/// prey drawn as large for the short side as on the same screen held in portrait, walls just outside the view,
/// and a resize in the middle of a stage or a menu re-laying everything at once.
/// </summary>
public sealed class ScreenShapeTests
{
    /// <summary>Window pixels and the screen in reference pixels they give (long side 1920).</summary>
    public static readonly (string window, int w, int h)[] Shapes =
    {
        ("540x960", 1080, 1920), ("1280x720", 1920, 1080), ("1920x1080", 1920, 1080), ("2560x1600", 1920, 1200),
        ("1536x2048", 1440, 1920), ("2048x1536", 1920, 1440), ("900x900", 1920, 1920),
    };

    /// <summary>
    /// Crosses the 7 shapes with stages 0 to 10, which gives 77 cases; a stage added to the game
    /// needs the bound raised here.
    /// </summary>
    public static IEnumerable<object[]> ShapesByStage()
    {
        foreach (var (window, w, h) in Shapes)
            for (int stage = 0; stage < 11; stage++)
                yield return new object[] { window, w, h, stage };
    }

    public static IEnumerable<object[]> ShapeNames() => Shapes.Select(s => new object[] { s.window, s.w, s.h });

    /// <summary>
    /// A lazy query: it looks at the scene again each time it is enumerated, so callers take a list
    /// before they step or resize. Inactive prey and those at x 4000 or beyond, far past the widest
    /// view's edge at 960, are left out.
    /// </summary>
    private static IEnumerable<TouchListner> PreyInPlay(SceneFixture s) =>
        s.world.FindAll<TouchListner>().Where(p => p.gameObject.activeInHierarchy && p.transform.position.X < 4000);

    /// <summary>A prey's drawn size over the view's short side.</summary>
    private static float SizeForShortSide(TouchListner p)
    {
        // lossyScale includes the parents' scales, so a shrunken play field counts in the result.
        var view = Camera.main.viewRect;
        return p.transform.lossyScale.X / MathF.Min(view.width, view.height);
    }

    [Theory]
    [MemberData(nameof(ShapesByStage))]
    public void PreyKeepTheirSizeForTheShortSideAndTheWallsFrameTheView(string window, int w, int h, int stage)
    {
        // Measured before this test's own scene exists, so that one scene at a time is alive.
        // 1920x1200 is turned to 1200x1920 here, and 1080x1920 stays as it is.
        float portrait = PortraitSize(Math.Min(w, h), Math.Max(w, h), stage);
        using var s = new SceneFixture(w, h, options: new SceneOptions { startStage = stage });
        s.StepSeconds(2.5f);
        var view = Camera.main.viewRect;
        Assert.Equal((float)w, view.width, 1);
        Assert.Equal((float)h, view.height, 1);
        var prey = PreyInPlay(s).ToList();
        // NaN means the upright scene had no prey in play at this moment; there is then no size to
        // compare, and only the walls are checked.
        if (!float.IsNaN(portrait))
        {
            Assert.NotEmpty(prey);
            // Largest against largest, because prey of one stage may differ in size; the ratio has
            // to lie between 0.9 and 1.1.
            float size = prey.Max(SizeForShortSide);
            Assert.True(MathF.Abs(size / portrait - 1f) <= 0.1f, $"{window} stage {stage}: {size / portrait:0.00} of its portrait size");
        }
        foreach (var setter in s.world.FindAll<WallSetter>())
            AssertWallsFrame(setter, view, $"{window} stage {stage}");
    }

    /// <summary>Several shapes turn to the same portrait (1280x720 and 1920x1080): each is measured once.</summary>
    private static readonly Dictionary<(int, int, int), float> portraits = new();

    private static float PortraitSize(int w, int h, int stage)
    {
        // No lock is needed: xUnit runs the cases of one class one after another. The key holds
        // the stage too, as each stage has its own prey.
        if (portraits.TryGetValue((w, h, stage), out var size)) return size;
        using var turned = new SceneFixture(w, h, options: new SceneOptions { startStage = stage });
        turned.StepSeconds(2.5f);
        // Max runs the lazy query while the scene is still alive. With no prey the single default
        // makes the result NaN, which is stored like any other size.
        return portraits[(w, h, stage)] = PreyInPlay(turned).Select(SizeForShortSide).DefaultIfEmpty(float.NaN).Max();
    }

    private static void AssertWallsFrame(WallSetter setter, Rect view, string what)
    {
        // The order of the walls matters: left, right, top, bottom. The inner face of each may
        // reach at most half a unit into the view.
        var b = setter.walls.Select(c => c.bounds).ToArray();
        Assert.True(b[0].xMax <= view.xMin + 0.5f && b[1].xMin >= view.xMax - 0.5f, $"{what}: side walls inside the view");
        Assert.True(b[2].yMin >= view.yMax - 0.5f && b[3].yMax <= view.yMin + 0.5f, $"{what}: top or bottom wall inside the view");
        // Each closes its whole side.
        Assert.True(b[0].yMin <= view.yMin && b[0].yMax >= view.yMax && b[1].yMin <= view.yMin && b[1].yMax >= view.yMax, $"{what}: a side wall too short");
        Assert.True(b[2].xMin <= view.xMin && b[2].xMax >= view.xMax && b[3].xMin <= view.xMin && b[3].xMax >= view.xMax, $"{what}: a cap too short");
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void AResizeMidStageKeepsThePreyInViewAndTheWallsAtTheEdges(string window, int w, int h)
    {
        foreach (int stage in new[] { 0, 1, 3, 5, 6, 8 })
        {
            // Each stage gets a fresh upright scene, so nothing carries over from the stage
            // before.
            using var s = new SceneFixture(1080, 1920, options: new SceneOptions { startStage = stage });
            s.StepSeconds(2.5f);
            var old = Camera.main.viewRect;
            // Fixed as a list before the resize, because a lazy query would choose the prey by
            // their later positions. Prey still outside the old view are not judged.
            var inView = PreyInPlay(s).Where(p => old.Contains(p.transform.position.XY())).ToList();
            Resize(s, w, h);
            s.Step();
            var view = Camera.main.viewRect;
            // The view is centred on the origin: 1920x1080 gives x from -960 to 960 and y from
            // -540 to 540.
            Assert.Equal(new Rect(-w / 2f, -h / 2f, w, h), view);
            foreach (var p in inView)
                Assert.True(Grown(view, 60f).Contains(p.transform.position.XY()), $"{window} stage {stage}: {p.gameObject.name} at {p.transform.position} left the view");
            foreach (var setter in s.world.FindAll<WallSetter>())
                AssertWallsFrame(setter, view, $"{window} stage {stage}");
            Assert.True(s.built.stages[stage].activeInHierarchy);
            // Errors may come only once the stage runs on in its new layout, so the log is read
            // after another second.
            s.StepSeconds(1f);
            Assert.DoesNotContain(s.log.lines, l => l.StartsWith("[error]"));
        }
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void TheFaucetTheRugAndTheMousePathFollowTheNewEdges(string window, int w, int h)
    {
        using (var sink = new SceneFixture(1080, 1920, options: new SceneOptions { startStage = 10 }))
        {
            sink.StepSeconds(1f);
            Resize(sink, w, h);
            sink.Step();
            var faucet = sink.world.FindAll<Game.Prey.Faucet>().Single();
            // The faucet hangs at the view's top edge, y 540 for a height of 1080.
            Assert.Equal(h / 2f, faucet.transform.position.Y, 1);
        }
        using var floor = new SceneFixture(1080, 1920, options: new SceneOptions { startStage = 1 });
        floor.StepSeconds(1f);
        var anchored = floor.world.FindAll<ViewAnchored>();
        Assert.Contains(anchored, a => a.gameObject.name == "MouseRug");
        Assert.True(anchored.Count > 10, "the path's points carry the anchor");
        // Each keeps its place relative to the edges (x scaled by the new width, y by the new height), within
        // the play field, which a tablet-like shape shows at 0.85.
        static float Field(ViewAnchored a) => a.transform.parent.lossyScale.X;
        // Taken before the resize, each divided by the field scale of that moment, since the scale
        // itself may change with the shape. The later loop pairs the entries by index with the
        // same list of anchors.
        var before = anchored.Select(a => a.transform.position.XY() / Field(a)).ToList();
        Resize(floor, w, h);
        floor.Step();
        // For 1920x1080 a point at (270, 480) is expected at (480, 270).
        var k = new Vector2(w / 1080f, h / 1920f);
        for (int i = 0; i < anchored.Count; i++)
        {
            var now = anchored[i].transform.position.XY() / Field(anchored[i]);
            Assert.True(Vector2.Distance(before[i] * k, now) < 0.5f, $"{window}: {anchored[i].gameObject.name} at {now}, not {before[i] * k}");
        }
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void AMouseMidRunCarriesOnInTheNewViewAlongThePathLaidAgain(string window, int w, int h)
    {
        using var s = new SceneFixture(1080, 1920, options: new SceneOptions { startStage = 1 });
        var follower = s.world.FindAll<Game.Prey.PathFollower>(true).Single();
        // Into the field and running.
        for (int i = 0; i < 60 * 20 && !(Camera.main.viewRect.Contains(follower.transform.position.XY()) && follower.speed > 0); i++) s.Step();
        s.StepSeconds(0.3f);
        // The wait above gives up after 1200 steps, so this separates a mouse that never arrived
        // from one the resize lost.
        Assert.True(Camera.main.viewRect.Contains(follower.transform.position.XY()), "the mouse never came in");
        Resize(s, w, h);
        s.Step();
        var view = Camera.main.viewRect;
        // Read only after the resize and its step, so that the distance travelled is looked up on
        // the new path.
        var path = follower.pathCreator.path;
        // On the path laid again, near where it is, and in view.
        Assert.True(Vector2.Distance(path.GetPointAtDistance(follower.distanceTravelled).XY(), follower.transform.position.XY()) < 40f, $"{window}: off its path");
        Assert.True(Grown(view, 60f).Contains(follower.transform.position.XY()), $"{window}: the mouse at {follower.transform.position} left the view");
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void APawAfterAResizeLandsOnThePreyUnderIt(string window, int w, int h)
    {
        using var s = new SceneFixture(1080, 1920, options: new SceneOptions { startStage = 5 });
        s.StepSeconds(2.5f);
        Resize(s, w, h);
        s.Step();
        var soap = s.world.FindAll<Game.Prey.Soap>().Single();
        s.StepSeconds(1f);
        // Converted after the last wait, because the soap may have moved meanwhile; the press is
        // then handled in the next step.
        var at = Camera.main.WorldToScreenPoint(soap.transform.position);
        Assert.InRange(at.X, 0, w);
        Assert.InRange(at.Y, 0, h);
        s.world.input.PointerDown(1L, at.XY());
        s.Step();
        Assert.True(soap.fingerId >= 0, $"{window}: the paw at {at} missed the soap");
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void AResizeAtHomeReLaysTheCanvasesAtOnce(string window, int w, int h)
    {
        using var s = new SceneFixture(1080, 1920);
        s.StepSeconds(1f);
        Resize(s, w, h);
        s.Step();
        float shrink = ScreenShape.Squareness(w, h) >= Game.Screens.ScreenManager.TabletSquareness ? 0.85f : 1f;
        foreach (var scaler in s.built.screenManager.canvasScalers)
        {
            var canvas = scaler.GetComponent<Canvas>();
            // The canvas's own size times its scale is the area it covers, which must match the
            // screen within one pixel.
            var size = canvas.rectTransform.sizeDelta * canvas.scaleFactor;
            Assert.True(MathF.Abs(size.X - w) < 1 && MathF.Abs(size.Y - h) < 1, $"{window}: a canvas of {size}");
            // The UI keeps its size for the short side: the side-by-side layout turns the reference resolution,
            // and a square's canvas is as wide as the columns need.
            float expected = ScreenShape.WideLayout(w, h) ? MathF.Min(w / ScreenShape.WideLayoutWidth, shrink * h / 1080f) : shrink * h / 1920f;
            // With shrink at 1, an upright 1080x1920 expects 1920 / 1920 = 1, and a side-by-side
            // 1920x1080 at most 1080 / 1080 = 1.
            Assert.Equal(expected, canvas.scaleFactor, 3);
        }
        // The play field has to shrink by the same factor as the canvases.
        Assert.Equal(shrink, s.built.screenManager.gameManagerTransform.localScale.X, 3);
    }

    /// <summary>The window takes a new shape: the screen and the drawing surface both.</summary>
    internal static void Resize(SceneFixture s, int w, int h)
    {
        ((HeadlessScreen)s.world.services.screen).Resize(w, h);
        (s.world.services.renderer as Engine.Rendering.NullRenderBackend)?.Resize(w / 2, h / 2);
    }

    /// <summary>
    /// Moves every edge outwards by the given amount: a view 1920 wide grown by 60 spans -1020 to
    /// 1020, 2040 in all.
    /// </summary>
    private static Rect Grown(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);
}

/*
 * Tests what surrounds the prey: the scenery pictures, the ambient movement, the layout of some
 * screens and the catch counts on the home tiles. The picture tests rasterise SVG sources and look
 * at raw pixels. The others build a SceneFixture for a chosen stage and window size, step it at 60
 * frames a second, and then read positions, scales, colours or particle counts. Stepping is needed
 * before reading, since layout and behaviours take effect as frames run. Objects are found by type
 * or by name, so renaming one in the builders can break a test here.
 */
using Mewlark.Engine.Assets;
using Mewlark.Engine.Platform;
using Mewlark.Engine.Particles;
using Mewlark.Game.Prey;
using Mewlark.Scene.Behaviours;
using Mewlark.Scene.Content;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>The plain stages' scenery: its pictures, the stages built with it, and the catch rings it adds.</summary>
public sealed class StageSceneryTests
{
    /// <summary>
    /// A listed path is a test case, so a new scenery picture is checked only once it is added
    /// here.
    /// </summary>
    public static readonly TheoryData<string> Pieces = new()
    {
        "bg/stage0_moonlight.svg", "bg/stage0_cushion.svg", "bg/stage1_sunbeam.svg",
        "bg/stage2_fringe_top.svg", "bg/stage2_fringe_bottom.svg",
        "bg/stage3_cobweb.svg", "bg/stage3_lamplight.svg", "bg/stage3_skirting.svg",
        "bg/stage4_sun.svg", "bg/stage4_clump_left.svg", "bg/stage4_clump_right.svg",
        "bg/stage5_window.svg", "bg/stage8_lamp.svg", "bg/stage8_edge.svg",
        "bg/stage10_drain.svg", "bg/stage10_swirl.svg", "bg/stage10_backsplash.svg", "fx/glow_tight.svg", "fx/glow_hot.svg",
        "bg/stage7_haze.svg", "bg/stage7_moon.svg", "bg/stage7_treeline.svg",
        "bg/stage9_glow.svg", "bg/stage9_sun.svg", "bg/stage9_clouds.svg", "bg/stage9_hills.svg",
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void EveryPieceExistsAndDrawsSomething(string path)
    {
        Assert.True(Art.Exists(path), path);
        var (w, h) = Art.Measure(path);
        Assert.True(w > 0 && h > 0);
        var (_, _, rgba) = SvgRasterizer.Rasterize(Art.Source(path), 0.25f);
        // The pixels are RGBA bytes, so the alpha values sit at 3, 7, 11 and so on. Alpha of 8 or
        // less counts as empty. The limit below is one percent of the pixels: a picture of 100 by
        // 200 must cover more than 200.
        int covered = 0;
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] > 8) covered++;
        // A feature the rasteriser drops (a mask, a filter) would leave the picture empty.
        Assert.True(covered > rgba.Length / 4 / 100, $"{path} drew {covered} pixels");
    }

    /// <summary>The floors repeat at their edges: a wider screen lays copies side by side and one above the other.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(10)]
    public void EveryPlainFloorTilesSeamlessly(int stage)
    {
        var (w, h, rgba) = SvgRasterizer.Rasterize(Art.Source($"bg/stage{stage}.svg"), 0.25f);
        // The step across the seam (last column to first, last row to first) is no larger than a step inside.
        Assert.InRange(Step(rgba, w, w - 1, 0, 0, 1, h), 0, 2.5 * Step(rgba, w, w / 2 - 1, w / 2, 0, 1, h) + 2);
        // The factor allows for a seam that falls on a busier spot than the middle, and the added
        // 2 leaves room for rounding on a flat floor whose inner step is 0. An inner step of 1
        // colour level allows up to 4.5 at the seam.
        Assert.InRange(StepRows(rgba, w, h - 1, 0), 0, 2.5 * StepRows(rgba, w, h / 2 - 1, h / 2) + 2);
    }

    /// <summary>
    /// Mean difference between two pixel columns in colour levels from 0 to 255, over red, green
    /// and blue; alpha is left out. The bytes widen to int before the subtraction, so a negative
    /// difference doesn't wrap. The sum is divided by all h rows, so the result is a true mean only
    /// when y0 is 0 and dy is 1, as both calls pass.
    /// </summary>
    private static double Step(byte[] px, int w, int colA, int colB, int y0, int dy, int h)
    {
        double sum = 0;
        for (int y = y0; y < h; y += dy)
            for (int c = 0; c < 3; c++) sum += Math.Abs(px[(y * w + colA) * 4 + c] - px[(y * w + colB) * 4 + c]);
        return sum / (h * 3.0);
    }

    /// <summary>
    /// The same measure for two rows, always over the full width.
    /// </summary>
    private static double StepRows(byte[] px, int w, int rowA, int rowB)
    {
        double sum = 0;
        for (int x = 0; x < w; x++)
            for (int c = 0; c < 3; c++) sum += Math.Abs(px[(rowA * w + x) * 4 + c] - px[(rowB * w + x) * 4 + c]);
        return sum / (w * 3.0);
    }

    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(1, 540, 960)]
    [InlineData(2, 1920, 1080)]
    [InlineData(3, 1536, 2048)]
    [InlineData(4, 540, 960)]
    [InlineData(5, 1280, 720)]
    [InlineData(8, 540, 960)]
    [InlineData(10, 1920, 1080)]
    public void APlainStageBuildsAndRunsWithItsSceneryWithoutAWarning(int stage, int width, int height)
    {
        using var scene = new SceneFixture(width, height, options: new SceneOptions { startStage = stage });
        scene.StepSeconds(2f);
        Assert.DoesNotContain(scene.log.lines, l => l.StartsWith("[warn]") || l.StartsWith("[error]"));
        // A stage may have drifting motes, a swaying object or both; one of either is enough.
        var motes = scene.world.FindAll<AmbientMotes>();
        var swirl = scene.world.FindAll<Sway>();
        Assert.True(motes.Count + swirl.Count >= 1, "something alive on the floor");
    }

    [Theory]
    [InlineData(0, "Laser")]
    [InlineData(2, "Feather")]
    [InlineData(4, "Butterfly")]
    [InlineData(8, "Foil")]
    public void APawOnThePreySendsRingsOutWhereItWasCaught(int stage, string preyName)
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = stage });
        scene.StepSeconds(1.5f);
        // Only prey that is active in the scene can be touched, so inactive objects are skipped.
        // First throws if no prey of that name has appeared after the 1.5 seconds above.
        var prey = scene.world.FindAll<Game.Core.TouchListner>().First(p => p.gameObject.activeInHierarchy && p.gameObject.name.StartsWith(preyName, StringComparison.OrdinalIgnoreCase));
        // Pointer input is in screen coordinates, so the prey's world position goes through the
        // camera. The press must follow without a step between, or the prey could move away from
        // the point.
        var at = Camera.main.WorldToScreenPoint(prey.transform.position).XY();
        scene.world.input.PointerDown(1, at);
        scene.Step();
        var ring = prey.particleTouch.GetComponentsInChildren<ParticleSystem>().Single(p => p.gameObject.name == "CatchRing");
        // The second ring starts after its delay, and 0.05 s, or 3 frames, is added so that it is
        // surely out. The first must still be alive then for the count to be 2.
        scene.StepSeconds(Effects.CatchRing.SecondRingDelay + 0.05f);
        Assert.Equal(2, ring.particleCount);
        scene.world.input.PointerUp(1, at);
        // A full lifetime has passed for both rings by now, since both were already out before
        // this wait.
        scene.StepSeconds(Effects.CatchRing.Lifetime + 0.1f);
        Assert.Equal(0, ring.particleCount);
    }
}

/// <summary>The ambient behaviours' timing, stepped at a fixed frame time.</summary>
public sealed class AmbientTimingTests
{
    /// <summary>
    /// Builds the stage in a portrait window and runs one frame, so its behaviours have started
    /// before a test reads them. The caller owns the scene and disposes it.
    /// </summary>
    private static SceneFixture Stage(int stage)
    {
        var scene = new SceneFixture(540, 960, options: new SceneOptions { startStage = stage });
        scene.Step();
        return scene;
    }

    [Fact]
    public void AMoteDriftsAtItsVelocityAndComesRoundAgainInsideItsArea()
    {
        using var scene = Stage(2);
        var motes = scene.world.FindAll<AmbientMotes>().Single();
        // Without the weaving, a mote's path is its velocity alone, which makes the distance below
        // predictable.
        motes.wander = 0f;
        scene.Step();
        var view = Camera.main.viewRect;
        // The area is given in fractions of the view. With a view 400 wide starting at -200, an
        // area x of 0.25 lands at -100 in the world.
        var box = new Rect(view.x + motes.area.x * view.width, view.y + motes.area.y * view.height, motes.area.width * view.width, motes.area.height * view.height);
        var first = motes.motes[0].transform.position;
        // One second on, with nothing weaving it, a mote has moved by its velocity (less a lap if it came round).
        scene.Step(60);
        var later = motes.motes[0].transform.position;
        float dx = later.X - first.X, dy = later.Y - first.Y;
        // A mote that left on one side and came back on the other seems to have moved backwards;
        // adding the box's width undoes that lap. In a box 600 wide, going from 290 to -290 gives
        // -580, and adding 600 gives the real 20. This works for motes that drift towards positive
        // x and y and lap at most once in the second.
        if (dx < 0) dx += box.width;
        if (dy < 0) dy += box.height;
        Assert.Equal(motes.velocity.X, dx, 0.5f);
        Assert.Equal(motes.velocity.Y, dy, 0.5f);
        // 90 seconds of play, looked at every half second, which makes 180 checks of each mote.
        for (int frame = 0; frame < 60 * 90; frame += 30)
        {
            scene.Step(30);
            foreach (var m in motes.motes)
            {
                var p = m.transform.position;
                Assert.InRange(p.X, box.x, box.x + box.width);
                Assert.InRange(p.Y, box.y, box.y + box.height);
                Assert.InRange(m.color.a, 0.1f * motes.tint.a - 0.001f, motes.tint.a + 0.001f);
            }
        }
    }

    /// <summary>
    /// Runs the stage twice from the same seed. If the moving motes took numbers from the sequence
    /// that the spiders use, the spiders would draw different ones and end up elsewhere.
    /// </summary>
    [Fact]
    public void MotesDrawNothingFromTheGamesDice()
    {
        // The same spiders in the same places with and without the dust.
        Assert.Equal(SpidersAfterFourSeconds(withDust: true), SpidersAfterFourSeconds(withDust: false));
    }

    private static Vector3[] SpidersAfterFourSeconds(bool withDust)
    {
        using var scene = new SceneFixture(540, 960, options: new SceneOptions { startStage = 3 }, seed: 7);
        scene.Step();
        // The motes are switched off only after the scene is built and has run one frame, so both
        // runs start alike and differ only in whether the dust keeps moving.
        if (!withDust) foreach (var m in scene.world.FindAll<AmbientMotes>()) m.gameObject.SetActive(false);
        scene.StepSeconds(4f);
        var spiders = scene.world.FindAll<Spider>().Select(s => s.transform.position).ToArray();
        // Two empty arrays are equal, so without this the comparison could pass with no spiders at
        // all.
        Assert.NotEmpty(spiders);
        return spiders;
    }

    [Fact]
    public void TheDrainSwirlTurnsSteadilyAndSwaysAboutItsTurn()
    {
        using var scene = Stage(10);
        var swirl = scene.world.FindAll<Sway>().Single();
        float start = swirl.transform.localEulerAngles.Z;
        // After whole sway periods only the steady turn is left: 2.6 s of -40 degrees a second.
        scene.Step((int)MathF.Round(swirl.period * 60f));
        // Brings the difference of two angles into the range from -180 up to 180, so that a turn
        // past zero keeps its direction. From 10 to 266 degrees is 256; adding 540, taking the
        // remainder by 360 and subtracting 180 gives -104, which is 2.6 s at -40 degrees. It holds
        // for turns under half a circle.
        float turned = (swirl.transform.localEulerAngles.Z - start + 540f) % 360f - 180f;
        Assert.Equal(swirl.spin * swirl.period, turned, 1f);
        // The line above checks the movement against the object's own spin; this one checks that
        // the object was given the scenery's constant.
        Assert.Equal(WaterDropScenery.SwirlSpin * swirl.period, turned, 1f);
    }

    [Fact]
    public void ABeadSwellsAtTheSpoutBetweenDripsAndHidesWhileTheDripsDropHangs()
    {
        using var scene = Stage(10);
        var bead = scene.world.FindAll<BeadSwell>().Single();
        var forming = bead.forming;
        Assert.InRange(bead.transform.localScale.X, 0f, 0.01f);
        // Swelling before the first drip (due 2 to 3 s in): larger each half second.
        float last = 0f;
        // Three half seconds end at about 1.5 s, before the earliest drip at 2 s, so nothing
        // resets the bead while its growth is compared.
        for (int i = 0; i < 3; i++)
        {
            scene.StepSeconds(0.5f);
            Assert.True(bead.transform.localScale.X > last, $"not swelling at {i}");
            last = bead.transform.localScale.X;
        }
        bool sawDrip = false;
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            scene.Step();
            // A scale above 0.001 means the drip's own drop is hanging at the spout. The bead must
            // then be exactly 0, or two drops would show in one place.
            if (forming.localScale.X > 0.001f)
            {
                sawDrip = true;
                Assert.Equal(0f, bead.transform.localScale.X);
            }
        }
        // Without a drip in these six seconds, the check inside the loop would never have run.
        Assert.True(sawDrip, "the faucet dripped");
        // Full just as the swell ends, then trembling within a twenty-fifth of it.
        Assert.Equal(bead.fullScale, bead.ScaleAt(bead.swellSeconds * 0.9999f), 3);
        for (float t = bead.swellSeconds; t < bead.swellSeconds + 2f; t += 0.05f)
            Assert.InRange(bead.ScaleAt(t), bead.fullScale * 0.96f - 1e-4f, bead.fullScale * 1.04f + 1e-4f);
        // Half-way through the time the bead is already at three quarters, where an even swell
        // would be at half. That is the value of 1 - (1 - t)² at t = 0.5: fast at first, then
        // slowing towards full size.
        Assert.Equal(bead.fullScale * 0.75f, bead.ScaleAt(bead.swellSeconds / 2f), 3);
    }
}

/// <summary>The screens' rough edges, as laid out at every window shape.</summary>
public sealed class ScreenEdgesTests
{
    /// <summary>
    /// Searches each root and its descendants depth first and returns the first object whose whole
    /// name matches, so "Allow" doesn't find "DontAllow". The result is null when no object has the
    /// name.
    /// </summary>
    private static Transform Find(World world, string name)
    {
        foreach (var root in world.Roots())
        {
            var found = Find(root.transform, name);
            if (found != null) return found;
        }
        return null;

        static Transform Find(Transform t, string name)
        {
            if (t.gameObject.name == name) return t;
            foreach (var child in t.Children)
                if (Find(child, name) is { } found) return found;
            return null;
        }
    }

    /// <summary>
    /// Builds the rectangle from two opposite corners, lower left and upper right, so it is right
    /// only for elements that aren't rotated. The transform must be a RectTransform, or the cast
    /// throws.
    /// </summary>
    private static Rect WorldRect(Transform t)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1536, 2048)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheCameraMonitorKeepsInsideItsCardWithAPlaceholderUntilTheFirstPhoto(int width, int height)
    {
        using var scene = new SceneFixture(width, height);
        scene.Step();
        var card = WorldRect(Find(scene.world, "GroupCameraUnlocked"));
        var frame = WorldRect(Find(scene.world, "MonitorFrame"));
        // World size of one layout unit, so that the margin scales with the window. A card laid
        // out 800 wide and shown 400 wide gives 0.5, and 20 units become 10.
        float unit = card.width / Builders.CameraBuilder.PanelWidth;
        // The card's art keeps a margin of about 20 units inside its rectangle; the frame stays above it.
        Assert.True(frame.y >= card.y + 20f * unit, $"frame bottom {frame.y} under the card's margin {card.y + 20f * unit}");
        Assert.True(frame.x >= card.x && frame.x + frame.width <= card.x + card.width);
        var placeholder = Find(scene.world, "MonitorPlaceholder");
        Assert.NotNull(placeholder.GetComponent<Image>().sprite);
        var monitor = WorldRect(Find(scene.world, "CatCamMonitor"));
        // The monitor takes the photo's shape once the camera is set up; its long side fits the frame's.
        Assert.True(MathF.Max(monitor.width, monitor.height) <= MathF.Max(frame.width, frame.height), "a photo in the monitor fits its frame");
    }

    [Fact]
    public void TheConsentPanelsAllowIsTheLargestAnswerAndComesFirst()
    {
        using var scene = new SceneFixture(540, 960);
        scene.Step();
        var allow = WorldRect(Find(scene.world, "Allow"));
        foreach (var other in new[] { "DontAllow", "DontAskAgain" })
        {
            var r = WorldRect(Find(scene.world, other));
            Assert.True(allow.width > r.width && allow.height > r.height, other);
            // World y grows upwards, so the lower edge of Allow must lie above the upper edge of
            // the other button.
            Assert.True(allow.y > r.y + r.height, $"Allow above {other}");
        }
    }
}

/// <summary>A home tile's catches stay inside their chip, large while they fit.</summary>
public sealed class CatchChipTests
{
    [Theory]
    // total catches on the fish tile, whether the text keeps its full size
    [InlineData(7, true)]
    [InlineData(99_999, false)]
    [InlineData(123_456_789, false)]
    public void TheCatchesKeepTheirSizeWhileTheyFitAndShrinkJustEnoughWhenLonger(int total, bool fullSize)
    {
        var store = new MemorySettingsStore();
        // The total must be in the store before the scene is built with it. The key's ending, 6,
        // is the same stage that the label is looked up by below.
        store.SetInt(Game.Screens.CatchLedger.KeyTotalPrefix + "6", total);
        using var scene = new SceneFixture(540, 960, store);
        scene.Step(2);
        var label = scene.world.FindAll<Game.Screens.CatchTileLabel>().Single(l => l.stage == 6);
        var text = label.text;
        var rt = (RectTransform)text.transform;
        var fit = text.GetComponent<ShrinkToFit>();
        Assert.Contains(Game.Screens.CatchTileLabel.Short(total), text.text);
        // A short count must keep exactly the builder's size, which shows that the fitting doesn't
        // shrink text that already fits. Longer ones must come out smaller.
        if (fullSize) Assert.Equal(Builders.PlayOptionsBuilder.ChipTextSize, text.fontSize);
        else Assert.True(text.fontSize < Builders.PlayOptionsBuilder.ChipTextSize, $"{text.fontSize}");
        float width = TextRasterizer.Measure(text.text, text.fontSize, text.bold, 0).width - 4f;
        // Within a few units: glyph metrics round to whole pixels at each size.
        Assert.InRange(width, 0f, rt.rect.width - 2f * fit.margin + 4f);
    }
}

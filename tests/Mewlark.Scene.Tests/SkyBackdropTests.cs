using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>
/// The two skies (the night over the fireflies, the dusk over the dandelion) laid out for every window's shape:
/// one moon or one sun, whole, and the foreground along the whole lower edge, with no mirrored copies.
/// </summary>
public sealed class SkyBackdropTests
{
    private static readonly (int w, int h)[] Windows = { (540, 960), (1280, 720), (1920, 1080), (1536, 2048), (2048, 1536), (900, 900) };

    public static TheoryData<int, int, int> Shapes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int stage in new[] { 7, 9 })
            foreach (var (w, h) in Windows) data.Add(stage, w, h);
        return data;
    }

    /// <summary>What stands in the sky, what runs along its lower edge, and the part of the subject's picture its disc takes.</summary>
    private static (string subject, float disc, string foreground) Parts(int stage) => stage == 7
        ? (FireflyScenery.Moon, 72f / 640f, "Treeline")
        : (DandelionScenery.Sun, 80f / 600f, "Hills");

    [Theory, MemberData(nameof(Shapes))]
    public void TheSkyHasOneSubjectWholeOnScreenAndItsForegroundAcrossTheWidth(int stage, int windowWidth, int windowHeight)
    {
        // The game's screen for that window: its long side is 1920 reference pixels.
        float k = 1920f / Math.Max(windowWidth, windowHeight);
        using var scene = new SceneFixture((int)MathF.Round(windowWidth * k), (int)MathF.Round(windowHeight * k), options: new SceneOptions { startStage = stage });
        scene.Step(2);
        var holder = (RectTransform)scene.built.screenManager.canvasBG[stage].transform;
        Assert.True(holder.gameObject.activeInHierarchy);
        var screen = WorldRect(holder);
        var (subject, disc, foreground) = Parts(stage);
        var images = holder.GetComponentsInChildren<Image>().Where(i => i.isActiveAndEnabled).ToList();

        var seen = images.Where(i => i.sprite?.name == subject).Select(i => WorldRect((RectTransform)i.transform)).Where(r => r.Overlaps(screen)).ToList();
        var one = Assert.Single(seen);
        float radius = disc * one.width;
        var centre = one.center;
        Assert.InRange(centre.X - radius, screen.xMin, screen.xMax);
        Assert.InRange(centre.X + radius, screen.xMin, screen.xMax);
        Assert.InRange(centre.Y, screen.yMin, screen.yMax - radius);
        // Nothing of the old picture turned over beside itself.
        Assert.DoesNotContain(images, i => i.gameObject.name.StartsWith("Mirror", StringComparison.Ordinal));

        // The foreground's copies, side by side, reach both sides of the screen along its lower edge.
        var strip = holder.Find(foreground);
        Assert.NotNull(strip);
        var pieces = strip.GetComponentsInChildren<Image>().Where(i => i.isActiveAndEnabled).Select(i => WorldRect((RectTransform)i.transform)).OrderBy(r => r.xMin).ToList();
        Assert.NotEmpty(pieces);
        float reached = pieces[0].xMin;
        Assert.True(reached <= screen.xMin + 0.5f, $"the foreground starts at {reached}, the screen at {screen.xMin}");
        foreach (var p in pieces)
        {
            Assert.True(p.xMin <= reached + 0.5f, $"a gap in the foreground at {reached}");
            reached = MathF.Max(reached, p.xMax);
            Assert.Equal(screen.yMin, p.yMin, 1);
        }
        Assert.True(reached >= screen.xMax - 0.5f, $"the foreground ends at {reached}, the screen at {screen.xMax}");
    }

    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    public void TheSkyStretchesToTheScreenEitherWayRound(int stage)
    {
        foreach (var (w, h) in new[] { (1080, 1920), (1920, 1080), (1920, 1920) })
        {
            using var scene = new SceneFixture(w, h, options: new SceneOptions { startStage = stage });
            scene.Step(2);
            var holder = (RectTransform)scene.built.screenManager.canvasBG[stage].transform;
            var sky = (RectTransform)holder.Find("Floor");
            Assert.Equal(holder.rect.size, sky.rect.size);
            Assert.Equal(Vector2.Zero, sky.anchoredPosition);
        }
    }

    private static Rect WorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X), y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

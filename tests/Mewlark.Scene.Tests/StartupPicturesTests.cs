/*
 * Checks when pictures get their pixels: ahead of the first frame for a home screen shown first,
 * otherwise on demand. Each test builds a scene and inspects textures before anything is drawn;
 * the first then steps one frame and looks again. PicturePreparer holds the work started ahead,
 * and PendingLoad tells whether a texture still lacks its pixels.
 */
using Mewlark.TestSupport;
using Mewlark.Engine.Assets;

namespace Mewlark.Scene.Tests;

public sealed class StartupPicturesTests
{
    /// <summary>
    /// Images without a sprite yield null and are dropped, and a texture shared by several images
    /// is returned once.
    /// </summary>
    private static IEnumerable<Texture> HomeTextures(SceneFixture scene) =>
        scene.built.screens.homeScreen.GetComponentsInChildren<Image>().Select(i => i.sprite?.texture).Where(t => t != null).Distinct();

    /// <summary>
    /// Home comes first only with a negative stage and an empty mix; either a stage or a mix alone
    /// is enough to rule it out.
    /// </summary>
    public static TheoryData<int, int[], bool> Starts => new()
    {
        // start stage, mix, home art started ahead
        { -1, Array.Empty<int>(), true },
        { 6, Array.Empty<int>(), false },
        { -1, new[] { 1, 2 }, false },
    };

    [Theory, MemberData(nameof(Starts))]
    public void TheHomeScreensArtIsMadeAheadOnlyWhenHomeIsTheFirstThingShown(int stage, int[] mix, bool ahead)
    {
        using var scene = new SceneFixture(540, 960, options: new SceneOptions { startStage = stage, mixStages = mix }, renderer: new CpuReferenceRenderer(54, 96));
        var preparer = scene.world.GetSystem<PicturePreparer>();
        // The pattern is false for a missing preparer as well as for one with nothing pending, so
        // both count as not started.
        Assert.Equal(ahead, preparer is { PendingCount: > 0 });
        if (!ahead) return;
        var home = scene.built.screens.homeScreen.transform;
        var backdrop = home.Find("Backdrop").GetComponent<Image>().sprite.texture;
        // Built after the home screen itself: the album's button.
        var albumIcon = home.Find("AlbumButton").Find("Icon").GetComponent<Image>().sprite.texture;
        // This must be read before Step, which finishes the work and empties the queue.
        Assert.True(preparer.IsUnderWay(backdrop) && preparer.IsUnderWay(albumIcon));
        // The mix selection, hidden by the manager's start, is left to be made when it is opened.
        var mixPanel = scene.built.screens.mix.stageMix.GetComponentsInChildren<Image>(true).Select(i => i.sprite?.texture).First(t => t?.name == "ui/mix/panel.svg");
        // The lookup passes true to reach the hidden panel.
        Assert.False(preparer.IsUnderWay(mixPanel));
        scene.Step();
        Assert.False(preparer.IsUnderWay(backdrop));
        Assert.False(albumIcon.PendingLoad);
        Assert.Equal(0, preparer.PendingCount);
        // What the first frame shows has its pixels before the renderer asks for them.
        Assert.False(backdrop.PendingLoad);
        Assert.Contains(HomeTextures(scene), t => !t.PendingLoad);
    }

    [Fact]
    public void AWorldThatDrawsNothingMakesNothingAhead()
    {
        using var scene = new SceneFixture(540, 960);
        // No renderer was given to the fixture, so the system is absent altogether, not just idle.
        Assert.Null(scene.world.GetSystem<PicturePreparer>());
    }

    [Fact]
    public void PicturesOffTheHomeScreenAreMadeWhenFirstDrawnAtTheSizeTheyDeclare()
    {
        using var scene = new SceneFixture(540, 960);
        var textures = scene.built.screens.manager.GetComponentsInChildren<Image>(includeInactive: true)
            .Select(i => i.sprite?.texture)
            .Where(t => t != null && (t.name is "disc" or "tick" || t.name.StartsWith("ui/icon_permission_", StringComparison.Ordinal)))
            .Distinct().ToList();
        // These three checks stop the loop below from passing with a kind of picture missing.
        Assert.Contains(textures, t => t.name == "disc");
        Assert.Contains(textures, t => t.name == "tick");
        Assert.Contains(textures, t => t.name.StartsWith("ui/icon_permission_", StringComparison.Ordinal));
        foreach (var t in textures)
        {
            Assert.True(t.PendingLoad, $"{t.name} was made at build");
            // The size is copied before loading, since afterwards the texture could report only
            // what was made.
            var (w, h) = (t.width, t.height);
            t.EnsureLoaded();
            Assert.True((w, h) == (t.width, t.height), $"{t.name}: declared {w}x{h}, made {t.width}x{t.height}");
        }
    }
}

/*
 * Checks the stage records in Stages.All against the pictures, clips, pool templates and screens
 * that depend on them. Some tests read the records alone; others build a SceneFixture, step it
 * where time matters, and look at the objects it made. Numbers feeds the per-stage tests, which
 * use a stage's number as its index in Stages.All and rely on the numbering test for that. Each
 * fixture is disposed at the end of its test, so no scene is carried into the next.
 */
using Mewlark.Game.Core;
using Mewlark.Game.Screens;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Tests;

/// <summary>
/// The stage records against what they name: every file there, every stamp and sound made, numbers in
/// home-screen order, and every stage's scene built and played without a warning.
/// </summary>
public sealed class StageRecordTests
{
    public static TheoryData<int> Numbers() => new(Stages.All.Select(static s => s.number));

    [Fact]
    public void TheStagesAreNumberedInHomeScreenOrderFromZero()
    {
        // Compares order and length, so a gap, a swap or a repeated number fails. Other tests
        // index lists by stage number and would look at the wrong stage if this broke.
        Assert.Equal(Enumerable.Range(0, Stages.Count), Stages.All.Select(static s => s.number));
        Assert.Equal(Stages.Count, Stages.All.Select(static s => s.prey).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void EveryStageHasItsPictureBackdropStampsAndSounds(int number)
    {
        var stage = Stages.All[number];
        Assert.True(Art.Exists(stage.picture), $"stage {number}: no {stage.picture}");
        Assert.True(Art.Exists(stage.backdrop), $"stage {number}: no {stage.backdrop}");
        Assert.NotEmpty(stage.stamps);
        // A stamp is a bare number here and its picture is found through the file name, so stamp 4
        // needs ui/stamps/stamp4.svg.
        foreach (var stamp in stage.stamps)
            Assert.True(Art.Exists($"ui/stamps/stamp{stamp}.svg"), $"stage {number}: no picture for stamp {stamp}");
        var sounds = stage.sounds();
        Assert.NotEmpty(sounds);
        foreach (var clip in sounds)
        {
            Assert.NotNull(clip);
            // One sample other than zero is enough; this catches a clip that was allocated but
            // never filled.
            Assert.Contains(clip.samples, static s => s != 0f);
        }
    }

    [Theory]
    [InlineData("prey/nothing.svg")]
    [InlineData("fx/nothing.svg")]
    public void AMissingPictureFailsWithItsNameInsteadOfStandingInForAnother(string path)
    {
        // Measuring and loading are separate calls, so both must fail, and with the path in the
        // message, so that a mistyped name in a record can be found.
        var measured = Assert.Throws<FileNotFoundException>(() => Art.Measure(path));
        Assert.Contains(path, measured.Message);
        var sprite = Assert.Throws<FileNotFoundException>(() => Art.Sprite(path));
        Assert.Contains(path, sprite.Message);
    }

    [Fact]
    public void EveryStampBelongsToExactlyOneStageAndTheCameraHasThemAll()
    {
        // Sorted, the stamps must read 0, 1, 2 and so on, which rules out gaps and repeats at
        // once. If two stages shared stamp 3, the list 0, 1, 2, 3, 3 would fail against 0 to 4.
        var stamps = Stages.All.SelectMany(static s => s.stamps).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, stamps.Length), stamps);
        Assert.Equal(stamps.Length, Stages.StampCount);
        using var scene = new SceneFixture();
        Assert.Equal(stamps.Length, scene.built.catCamera.stamps.Length);
        Assert.All(scene.built.catCamera.stamps, Assert.NotNull);
    }

    [Fact]
    public void ThePoolHasATemplateForEveryPoolTypeAndATypeForEveryTemplate()
    {
        // Reads the public int constants of Define as pool types and uses them as positions in the
        // template list. They must run from 0 without gaps, one for each template. A public int
        // constant added to Define for another purpose would break this match.
        var ids = typeof(Define).GetFields().Where(static f => f.IsLiteral && f.FieldType == typeof(int))
            .Select(static f => (int)f.GetRawConstantValue()).Order();
        using var scene = new SceneFixture();
        var pool = scene.built.pool;
        Assert.Equal(Enumerable.Range(0, pool.objectPrefeb.Count), ids);
        Assert.All(pool.objectPrefeb, Assert.NotNull);
        Assert.All(pool.maxObjectUnits, static n => Assert.True(n > 0));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void EveryStageBuildsAndPlaysWithoutAWarningAndItsLockTakesItsColour(int number)
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = number });
        // Three seconds of play let warnings surface that come only from stepping the scene and
        // not from building it.
        scene.StepSeconds(3f);
        Assert.Equal(number, scene.built.screenManager.currentStage);
        Assert.True(scene.built.stages[number].activeSelf);
        lock (scene.log.lines)
            Assert.DoesNotContain(scene.log.lines, static l => l.StartsWith("[warn]") || l.StartsWith("[error]"));

        // The lock is either black or white, so one value fills all three channels: 0 for Black, 1
        // for anything else. Alpha stays 1.
        float c = Stages.All[number].lockColour == LockColour.Black ? 0f : 1f;
        var key = scene.built.screenManager.keyManager.key;
        Assert.Equal(new Color(c, c, c, 1f), key.color);
    }

    [Fact]
    public void TheLockIsBlackOnTheLightFloorsOfStagesOneToFiveAndWhiteOnTheDarkOnes()
    {
        var black = Stages.All.Where(static s => s.lockColour == LockColour.Black).Select(static s => s.number);
        Assert.Equal([1, 2, 3, 4, 5], black);
    }

    [Fact]
    public void TheMixPanelHoldsATileForEveryStageAndTheIntervalCell()
    {
        using var scene = new SceneFixture();
        var panel = (RectTransform)scene.built.screens.mix.stageMix.transform;
        // The interval cell isn't among the tiles. It is reached as the parent of the first
        // interval and held to the same limits as they are.
        var cells = scene.built.screens.mix.tiles.Select(static t => (RectTransform)t.transform)
            .Append((RectTransform)scene.built.screens.mix.intervals[0].transform.parent).ToList();
        Assert.Equal(Stages.Count + 1, cells.Count);
        // Positions are taken as offsets from the panel's centre, so a cell fits when its distance
        // from the centre plus half its size stays within half the panel. With a panel 400 wide, a
        // cell 100 wide at x = 150 reaches 200 and just fits.
        var half = panel.rect.size / 2;
        foreach (var cell in cells)
        {
            var centre = cell.anchoredPosition;
            var reach = cell.rect.size / 2;
            Assert.True(MathF.Abs(centre.X) + reach.X <= half.X && MathF.Abs(centre.Y) + reach.Y <= half.Y,
                $"{cell.gameObject.name} at {centre} sticks out of the {panel.rect.size} panel");
        }
    }

    [Fact]
    public void TheCatchesAreKeptForEveryStage()
    {
        using var scene = new SceneFixture();
        var ledger = CatchLedger.Of(scene.world);
        Assert.Equal(Stages.Count, ledger.stages);
        // Uses the last stage because its index is the highest: a ledger sized one too small would
        // fail here first.
        ledger.Add(Stages.Count - 1);
        Assert.Equal(1, ledger.Total(Stages.Count - 1));
    }
}

using System.Globalization;
using Mewlark.Engine.Platform;
using Mewlark.Scene;

namespace Mewlark.Scene.Tests;

/// <summary>
/// Every stage's backdrop hangs on one background canvas, whose scaler the night sky adapts while the fireflies
/// play: a stage started after them, from home or by the mix, is laid out exactly as when started fresh.
/// </summary>
public sealed class SharedBackdropScalerTests
{
    public enum After { HomeBetween, MixRotation }

    public static TheoryData<int, int, int, int, int, After> Shapes()
    {
        var rows = new TheoryData<int, int, int, int, int, After>();
        // window the fireflies start in, window the later stage plays in, the later stage
        var shapes = new (int w0, int h0, int w, int h, int later)[]
        {
            (2560, 1600, 2560, 1600, 1),
            (1536, 2048, 1536, 2048, 5),
            (2048, 1536, 2048, 1536, 1),
            // The window turned or resized while the sky was on, after it was first shown in a phone's or a laptop's shape.
            (1920, 1080, 2048, 1536, 1),
            (1080, 1920, 1536, 2048, 5),
            (1920, 1080, 1536, 2048, 1),
        };
        foreach (var s in shapes)
            foreach (var after in Enum.GetValues<After>())
                rows.Add(s.w0, s.h0, s.w, s.h, s.later, after);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void AStageAfterTheFirefliesHasItsBackdropAsWhenStartedFresh(int w0, int h0, int w, int h, int later, After after)
    {
        List<string> fresh;
        using (var s = new SceneFixture(w, h, options: new SceneOptions { startStage = later }))
        {
            s.StepSeconds(1f);
            fresh = Placement(s, later);
        }

        var store = new MemorySettingsStore();
        store.SetFloat("mixInterval", 15f);
        var options = after == After.MixRotation ? new SceneOptions { mixStages = [7, later] } : new SceneOptions { startStage = 7 };
        using var game = new SceneFixture(w0, h0, store, options);
        var m = game.built.screenManager;
        game.StepSeconds(1f);
        Assert.Equal(7, m.currentStage);
        Assert.True(m.canvasBG[7].gameObject.activeSelf);
        ScreenShapeTests.Resize(game, w, h);
        game.Step();
        if (after == After.HomeBetween)
        {
            m.GoHome();
            game.Step();
            m.StartStage(later);
        }
        else
        {
            int frames = 0;
            while (m.currentStage == 7 && frames++ < 20 * 60) game.Step();
            Assert.Equal(later, m.currentStage);
        }
        game.StepSeconds(1f);
        Assert.False(m.canvasBG[7].gameObject.activeSelf);
        Assert.Equal(fresh, Placement(game, later));
    }

    /// <summary>The backdrop canvas's scale and every piece of the stage's backdrop, by its corners on the screen.</summary>
    private static List<string> Placement(SceneFixture s, int stage)
    {
        var holder = s.built.screenManager.canvasBG[stage].transform;
        var lines = new List<string> { $"canvas scale {holder.parent.lossyScale.X.ToString("0.0000", CultureInfo.InvariantCulture)}" };
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var rt in holder.GetComponentsInChildren<RectTransform>(true))
        {
            rt.GetWorldCorners(c);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{rt.gameObject.name} ({c[0].X:0.0}, {c[0].Y:0.0}) to ({c[2].X:0.0}, {c[2].Y:0.0})"));
        }
        return lines;
    }
}

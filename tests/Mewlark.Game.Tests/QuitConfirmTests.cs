/*
 * Checks the home screen's back-key question frame by frame in a test world. The constructor
 * builds a home object whose back button calls QuitConfirm.Ask through its action list, and Escape
 * drives that path with a simulated key. The tests read two results: whether the notice shows and
 * whether the application was told to quit. Where the question should be gone, a further Escape
 * has to ask again instead of quitting.
 */
using Mewlark.Game.Core;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>The home screen's back key: a first press asks, a second within two seconds quits, anything else takes the question back.</summary>
public sealed class QuitConfirmTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly QuitConfirm quit;
    private readonly GameObject notice;

    public QuitConfirmTests()
    {
        var canvas = new GameObject("Screens", null, ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<ScreenManager>();
        var home = new GameObject("Home", canvas, ui: true);
        quit = home.AddComponent<QuitConfirm>();
        home.AddComponent<AndroidBackButton>().doThis = new ActionList(quit.Ask);
        notice = new GameObject("Notice", home, ui: true);
        quit.notice = notice;
        t.Step(2);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Press and release get a frame each, so a second call counts as a new press and not as one
    /// key held down.
    /// </summary>
    private void Escape()
    {
        t.world.input.KeyDown(KeyCode.Escape);
        t.Step();
        t.world.input.KeyUp(KeyCode.Escape);
        t.Step();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(110)]  // 1.87 s after the first release: still within the two seconds
    public void ASecondPressWithinTwoSecondsQuits(int framesBetween)
    {
        Escape();
        Assert.True(notice.activeSelf);
        Assert.False(t.application.QuitCalled);
        t.Step(framesBetween);
        Escape();
        Assert.True(t.application.QuitCalled);
    }

    [Fact]
    public void TheQuestionLapsesAfterTwoSeconds()
    {
        Escape();
        // At sixty frames a second, 120 frames make up the full two seconds.
        t.Step(120);
        Assert.False(notice.activeSelf);
        Escape();
        Assert.False(t.application.QuitCalled);
        Assert.True(notice.activeSelf);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.None)] // a paw on the screen instead of a key
    public void AnyOtherInputTakesTheQuestionBack(KeyCode other)
    {
        Escape();
        // None marks the pointer case: finger 3 goes down and up in place of a key.
        if (other == KeyCode.None)
        {
            t.world.input.PointerDown(3, new Vector2(500, 900));
            t.Step();
            t.world.input.PointerUp(3, new Vector2(500, 900));
        }
        else
        {
            t.world.input.KeyDown(other);
            t.Step();
            t.world.input.KeyUp(other);
        }
        t.Step();
        Assert.False(notice.activeSelf);
        Escape();
        Assert.False(t.application.QuitCalled);
    }

    [Fact]
    public void LeavingTheHomeScreenTakesTheQuestionBack()
    {
        Escape();
        // Off and on again with no frame between, so the two-second lapse can't be what clears the
        // question.
        quit.gameObject.SetActive(false);
        quit.gameObject.SetActive(true);
        t.Step();
        Assert.False(notice.activeSelf);
        Escape();
        Assert.False(t.application.QuitCalled);
    }
}

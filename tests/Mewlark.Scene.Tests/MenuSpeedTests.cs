/*
 * Opens the menu and drags its speed slider to fast, slow and normal, checking the speed option
 * and the badge after each drag. A second pointer taps elsewhere during every drag, and the theory
 * runs with its events sent before or after the knob's, so the result must not depend on pointer
 * order.
 */
using Mewlark.Game.Screens;

namespace Mewlark.Scene.Tests;

public sealed class MenuSpeedTests
{
    private static Vector2 ScreenOf(Transform t) => Camera.main.WorldToScreenPoint(t.position).XY();

    /// <summary>
    /// One paw drags the knob of the menu's slider by <paramref name="dx"/> and lets go, while another
    /// taps the menu's backdrop in the same frames, its events first or last.
    /// </summary>
    private static void DragWithASecondPaw(SceneFixture s, ButtonSlide knob, float dx, bool otherFirst)
    {
        var input = s.world.input;
        var at = ScreenOf(knob.transform);
        var elsewhere = new Vector2(120, 1500);
        // Sends one event for each paw and then steps once, so both always fall in the same frame.
        void Both(Action<long, Vector2> knobPaw, Action<long, Vector2> otherPaw, Vector2 p)
        {
            if (otherFirst) otherPaw(2, elsewhere);
            knobPaw(1, p);
            if (!otherFirst) otherPaw(2, elsewhere);
            s.Step();
        }
        Both(input.PointerDown, input.PointerDown, at);
        // The knob paw first moves 20 pixels toward the target side, then the full dx measured
        // from the starting point.
        Both(input.PointerMove, input.PointerMove, at + new Vector2(MathF.Sign(dx) * 20, 0));
        Both(input.PointerMove, input.PointerMove, at + new Vector2(dx, 0));
        Both(input.PointerUp, input.PointerUp, at + new Vector2(dx, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMenusSpeedBadgeFollowsTheSliderWhileTheMenuIsOpen(bool otherFirst)
    {
        using var s = new SceneFixture();
        s.Step(2);
        var menu = s.built.screens.menuScreen;
        menu.gameObject.SetActive(true);
        s.Step(30);
        var badge = menu.GetComponentInChildren<IconSpeed>();
        var knob = menu.GetComponentInChildren<ButtonSlide>();
        Assert.False(badge.iconSpeed.enabled);

        // The drags share one scene and each starts where the knob now stands: 300 right gives 2,
        // 300 back left gives 0.5, and 125 right from there gives 1. A null sprite means the badge
        // must be hidden.
        foreach (var (dx, speed, shown) in new[] { (300f, 2f, badge.iconFast), (-300f, 0.5f, badge.iconSlow), (125f, 1f, null) })
        {
            DragWithASecondPaw(s, knob, dx, otherFirst);
            Assert.Equal(speed, s.built.screenManager.speedOption);
            Assert.Equal(shown != null, badge.iconSpeed.enabled);
            if (shown != null) Assert.Same(shown, badge.iconSpeed.sprite);
        }
    }
}

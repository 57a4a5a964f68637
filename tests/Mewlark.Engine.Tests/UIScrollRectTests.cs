/*
 * Checks a scroll view's dragging, gliding, clamping and change events in a scene where a button
 * fills the content, so that presses compete with drags. A test builds a Strip, sets the options
 * of its case, loads the world and then drives it with pointer calls and frames. The view is 600
 * wide and the content 1200, both centred, so there are 300 units of travel to either side; most
 * expected positions follow from that. Strip gathers clicks and change events, which the tests
 * read back after the gesture.
 */
using System.Numerics;

namespace Mewlark.Engine.Tests;

public sealed class UIScrollRectTests
{
    /// <summary>A 600 x 400 masked scroll view at the centre with 1200-wide content that is one big button.</summary>
    private sealed class Strip : IDisposable
    {
        public readonly UIScene s;
        public readonly ScrollRect scroll;
        public readonly RectTransform content;
        public readonly Button button;
        public int clicks;
        public readonly List<Vector2> values = new();

        public Strip(float uiScale = 1f)
        {
            // A smaller scale gives a larger canvas on the same screen, so a finger's pixels count
            // for more units: at 0.85, 85 px move the content by 85 / 0.85 = 100 units.
            s = new UIScene(new Vector2(1080f, 1920f) / uiScale);
            var view = s.Image("scroll", Vector2.Zero, new Vector2(600, 400));
            view.gameObject.AddComponent<Mask>();
            scroll = view.gameObject.AddComponent<ScrollRect>();
            content = s.Element("content", Vector2.Zero, new Vector2(1200, 400), view.rectTransform);
            scroll.content = content;
            var b = s.Image("button", Vector2.Zero, new Vector2(1200, 400), content);
            button = b.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => clicks++);
            scroll.onValueChanged += values.Add;
        }

        public Vector2 centre => s.Screen(Vector2.Zero);

        /// <summary>Presses at the centre, slides by <paramref name="dx"/> in a few frames and lifts.</summary>
        public void Swipe(float dx, bool lift = true)
        {
            s.Down(centre);
            // Four equal moves, and a frame passes with each: for dx = -100 the finger stands at
            // -25, -50, -75 and -100. ValueChangedFiresInEveryFrameTheContentMovedWhoeverMovedIt
            // counts on exactly four.
            for (int i = 1; i <= 4; i++) s.Move(centre + new Vector2(dx * i / 4, 0));
            // The lift is at the point of the last move, so it adds no travel of its own.
            if (lift) s.Up(centre + new Vector2(dx, 0));
        }

        public void Dispose() => s.Dispose();
    }

    /// <summary>
    /// The click count shows who owned the gesture. With no axis to scroll, the content stays at 0
    /// but the drag still takes the click away; with the scroll view disabled, the same 100 px
    /// slide ends as a click on the button.
    /// </summary>
    public static TheoryData<string, bool, bool, float, float, float, int> Swipes => new()
    {
        // case, scroll enabled, horizontal, canvas scale, finger dx, content x after, clicks
        { "drag scrolls and cancels the click", true, true, 1f, -100f, -100f, 0 },
        { "content follows the finger on a shrunken canvas", true, true, 0.85f, -85f, -100f, 0 },
        { "tap clicks through the scroll view", true, true, 1f, 0f, 0f, 1 },
        { "no axis: still owns the drag", true, false, 1f, -100f, 0f, 0 },
        { "switched off: the button gets its click", false, true, 1f, -100f, 0f, 1 },
    };

    [Theory, MemberData(nameof(Swipes))]
    public void ScrollViewOverAButton(string name, bool enabled, bool horizontal, float uiScale, float dx, float contentX, int clicks)
    {
        using var t = new Strip(uiScale);
        t.s.world.Load();
        t.scroll.enabled = enabled;
        t.scroll.horizontal = horizontal;
        t.s.Frame();
        t.Swipe(dx);
        // A tolerance rather than equality, as the division by the canvas scale leaves rounding in
        // the position.
        Assert.True(MathF.Abs(t.content.anchoredPosition.X - contentX) < 1e-3f, $"{name}: content at {t.content.anchoredPosition}");
        Assert.Equal(0f, t.content.anchoredPosition.Y);
        Assert.Equal(clicks, t.clicks);
        Assert.False(t.button.isPressed, "the release still reaches the pressed button");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFlingGlidesOnSlowingDownOnlyWithInertia(bool inertia)
    {
        using var t = new Strip();
        // Without limits, so that friction alone ends the glide. Under clamping the 200 unit drag
        // would leave just 100 units before the edge.
        t.scroll.movementType = ScrollRect.MovementType.Unrestricted;
        t.scroll.inertia = inertia;
        t.s.world.Load();
        t.s.Frame();
        t.Swipe(-200f);
        float released = t.content.anchoredPosition.X;
        // Holds the distance covered in each frame after the lift, not positions; 240 frames are
        // about four seconds at 60 fps, enough for the glide to die out.
        var steps = new List<float>();
        float last = released;
        for (int i = 0; i < 240; i++)
        {
            t.s.Frame();
            steps.Add(t.content.anchoredPosition.X - last);
            last = t.content.anchoredPosition.X;
        }
        if (!inertia)
        {
            Assert.All(steps, d => Assert.Equal(0f, d));
            return;
        }
        // On in the direction of the fling, each frame less far than the one before, and then at rest.
        Assert.True(steps[0] < -10f, $"first glide step {steps[0]}");
        // The steps are negative, so slowing down means rising towards zero: -12 then -11 passes,
        // -11 then -12 or any step to the right fails.
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] >= steps[i - 1] && steps[i] <= 0f, $"frame {i}: {steps[i - 1]} then {steps[i]}");
        Assert.Equal(0f, steps[^1]);
        Assert.Equal(Vector2.Zero, t.scroll.velocity);
        Assert.True(last < released - 100f, $"glided from {released} to {last}");
    }

    [Fact]
    public void APressStopsAGlideAndAnEdgeEndsIt()
    {
        using var t = new Strip();
        t.scroll.inertia = true;
        t.s.world.Load();
        t.s.Frame();
        t.Swipe(-100f);
        t.s.Frame();
        // A second pointer is pressed through the input directly, and the frame after it lets the
        // scroll view see the press before the resting position is read.
        t.s.world.input.PointerDown(2, t.centre);
        t.s.Frame();
        float held = t.content.anchoredPosition.X;
        for (int i = 0; i < 10; i++) t.s.Frame();
        Assert.Equal(held, t.content.anchoredPosition.X);
        t.s.world.input.PointerUp(2, t.centre);
        t.s.Frame();

        // Clamped: a fling towards the end stops there, its speed gone.
        t.Swipe(-250f);
        // The content is already at -100 or further left, so 250 more would pass the edge at -300.
        // The frames that follow show that no speed is left to push against it.
        for (int i = 0; i < 120; i++) t.s.Frame();
        Assert.Equal(-300f, t.content.anchoredPosition.X, 3);
        Assert.Equal(Vector2.Zero, t.scroll.velocity);
    }

    /// <summary>
    /// The limit is half the difference of the widths, (1200 - 600) / 2 = 300 either way. The
    /// unrestricted row goes to 500 to show that the movement type sets the limit.
    /// </summary>
    public static TheoryData<ScrollRect.MovementType, float, float> Limits => new()
    {
        { ScrollRect.MovementType.Clamped, 500f, 300f },
        { ScrollRect.MovementType.Clamped, -1000f, -300f },
        { ScrollRect.MovementType.Unrestricted, 500f, 500f },
    };

    [Theory, MemberData(nameof(Limits))]
    public void ClampedContentStaysInsideTheView(ScrollRect.MovementType type, float dx, float contentX)
    {
        using var t = new Strip();
        t.scroll.movementType = type;
        t.s.world.Load();
        t.Swipe(dx);
        t.s.Frame();
        Assert.Equal(contentX, t.content.anchoredPosition.X, 3);
    }

    /// <summary>
    /// The value runs against the position: (300 - x) / 600. So x = 300, with the left edges
    /// together, gives 0, the centre gives 0.5, and writing 0.25 puts the content at 150.
    /// </summary>
    [Fact]
    public void NormalizedPositionMapsTheContentEdges()
    {
        using var t = new Strip();
        t.s.world.Load();
        Assert.Equal(0.5f, t.scroll.horizontalNormalizedPosition, 4);
        t.content.anchoredPosition = new Vector2(300, 0);
        Assert.Equal(0f, t.scroll.horizontalNormalizedPosition, 4);
        t.content.anchoredPosition = new Vector2(-300, 0);
        Assert.Equal(1f, t.scroll.horizontalNormalizedPosition, 4);
        t.scroll.horizontalNormalizedPosition = 0.25f;
        Assert.Equal(150f, t.content.anchoredPosition.X, 3);
    }

    [Fact]
    public void ValueChangedFiresInEveryFrameTheContentMovedWhoeverMovedIt()
    {
        using var t = new Strip();
        t.s.world.Load();
        t.s.Frame();
        t.s.Frame();
        // Loading and idle frames must not count as a change, or listeners would hear a value
        // nobody moved.
        Assert.Empty(t.values);

        t.scroll.horizontalNormalizedPosition = 1f;
        t.s.Frame();
        Assert.Single(t.values);
        Assert.Equal(1f, t.values[0].X, 4);
        Assert.Equal(-300f, t.content.anchoredPosition.X, 3);
        t.s.Frame();
        Assert.Single(t.values);

        // Moved from outside the scroll view, -300 to -240 in three frames: three more events on
        // top of the first, the last at (300 + 240) / 600 = 0.9.
        for (int i = 0; i < 3; i++)
        {
            t.content.anchoredPosition += new Vector2(20, 0);
            t.s.Frame();
        }
        Assert.Equal(4, t.values.Count);
        Assert.Equal(0.9f, t.values[^1].X, 4);

        // Dragging raises it too: once per frame it moves.
        t.values.Clear();
        // From -240 to -160, well inside the limits, so none of the four moves is swallowed by
        // clamping.
        t.Swipe(80f, lift: false);
        Assert.Equal(4, t.values.Count);
    }

    [Fact]
    public void VelocityIsTrackedWhileDraggingAndDropsAtTheLift()
    {
        using var t = new Strip();
        t.s.world.Load();
        var at = t.centre;
        t.s.Down(at);
        // 240 units in all, short of the 300 limit, so that clamping does not disturb the speed.
        for (int i = 1; i <= 24; i++) t.s.Move(at + new Vector2(-10 * i, 0)); // 10 px a frame at 60 fps
        Assert.True(t.scroll.isDragging);
        // The true speed is 10 * 60 = 600 units a second to the left. The range lets a smoothed
        // value still lag a little behind it.
        Assert.InRange(t.scroll.velocity.X, -610f, -540f);
        Assert.Equal(0f, t.scroll.velocity.Y);
        t.s.Up(at + new Vector2(-240, 0));
        Assert.False(t.scroll.isDragging);
        Assert.Equal(Vector2.Zero, t.scroll.velocity);
        var rest = t.content.anchoredPosition;
        t.s.Frame();
        t.s.Frame();
        Assert.Equal(rest, t.content.anchoredPosition); // no inertia
    }

    [Fact]
    public void ContentThatFitsCannotBeDragged()
    {
        using var t = new Strip();
        // Narrower than the 600 wide view, so there is nothing to scroll. The drag still belongs
        // to the scroll view, which is why no click arrives.
        t.content.sizeDelta = new Vector2(500, 400);
        t.s.world.Load();
        t.Swipe(-150f);
        Assert.Equal(0f, t.content.anchoredPosition.X, 3);
        Assert.Equal(0, t.clicks);
    }
}

/*
 * Checks how queued pointer and key events become the touch list and key flags that game code
 * polls. Tests push events into world.input, call world.Step to publish them as one frame, then
 * read the static Input class; the touch tests take their snapshot through Touches(). The
 * constructor loads a World before the test body runs, and Dispose releases it afterwards.
 */
using System.Numerics;
using Mewlark.Engine;

namespace Mewlark.Engine.Tests;

public sealed class InputTests : IDisposable
{
    private readonly World world = new();
    public InputTests() => world.Load();
    public void Dispose() => world.Dispose();

    private (int id, TouchPhase phase)[] Touches()
    {
        var list = new List<(int, TouchPhase)>();
        for (int i = 0; i < Input.touchCount; i++) list.Add((Input.GetTouch(i).fingerId, Input.GetTouch(i).phase));
        return list.ToArray();
    }

    [Fact]
    public void PhasesRunBeganStationaryMovedEndedThenTheTouchLeaves()
    {
        // Pointer 100 shows up as finger 0: the platform's pointer id is mapped to a small id, not
        // passed through.
        world.input.PointerDown(100, new Vector2(10, 10));
        world.Step(0.02f);
        Assert.Equal(new[] { (0, TouchPhase.Began) }, Touches());
        world.Step(0.02f);
        Assert.Equal(new[] { (0, TouchPhase.Stationary) }, Touches());
        world.input.PointerMove(100, new Vector2(20, 10));
        world.Step(0.02f);
        Assert.Equal(new[] { (0, TouchPhase.Moved) }, Touches());
        Assert.Equal(new Vector2(20, 10), Input.mousePosition);
        world.input.PointerUp(100, new Vector2(20, 10));
        world.Step(0.02f);
        Assert.Equal(new[] { (0, TouchPhase.Ended) }, Touches());
        world.Step(0.02f);
        Assert.Empty(Touches());
    }

    [Fact]
    public void DownAndUpInOneFrameIsBeganThenEndedNextFrame()
    {
        // Both events precede the step, yet the release is held back one frame, so a quick tap
        // still shows Began before Ended.
        world.input.PointerDown(1, Vector2.One);
        world.input.PointerUp(1, Vector2.One);
        world.Step(0.02f);
        Assert.Equal(new[] { (0, TouchPhase.Began) }, Touches());
        world.Step(0.02f);
        Assert.Equal(new[] { (0, TouchPhase.Ended) }, Touches());
    }

    [Fact]
    public void IdsAreLowestFreeAndFreedOnlyAfterLeavingTheList()
    {
        world.input.PointerDown(1, Vector2.One);
        world.input.PointerDown(2, Vector2.One);
        world.Step(0.02f);
        world.input.PointerUp(1, Vector2.One);
        world.input.PointerDown(3, Vector2.One); // id 0 is still listed (Ended) this frame
        world.Step(0.02f);
        Assert.Equal(new[] { (0, TouchPhase.Ended), (1, TouchPhase.Stationary), (2, TouchPhase.Began) }, Touches());
        // Finger 0 was listed as Ended in the last step and leaves in the next, so pointer 4 takes
        // id 0 while pointers 2 and 3 keep ids 1 and 2.
        world.input.PointerDown(4, Vector2.One);
        world.Step(0.02f);
        Assert.Equal(new[] { (0, TouchPhase.Began), (1, TouchPhase.Stationary), (2, TouchPhase.Stationary) }, Touches());
    }

    [Fact]
    public void KeyReleaseIsSeenForOneFrame()
    {
        world.input.KeyDown(KeyCode.Escape);
        world.Step(0.02f);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        world.input.KeyUp(KeyCode.Escape);
        world.Step(0.02f);
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        // No key event comes before this step; advancing the frame alone clears the flag.
        world.Step(0.02f);
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
    }
}

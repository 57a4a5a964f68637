using Mewlark.Game.Core;
using Mewlark.Game.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>The pond's real fish: the turn its animations make when it nears an edge, and how the turn ends.</summary>
public sealed class FishTurnTests
{
    private static float Heading(Fish f) => f.transform.eulerAngles.Z;

    /// <summary>Signed change from one heading to another, the short way round, counter-clockwise positive.</summary>
    private static float Turned(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    [Theory]
    // place (a 1080 x 1920 view), heading toward the edge, the turn's sense (+1 counter-clockwise)
    [InlineData(-340f, 0f, 45f, -1f)]   // left edge, up and left: turns right
    [InlineData(-340f, 0f, 135f, 1f)]   // left edge, down and left: turns left
    [InlineData(340f, 0f, 225f, -1f)]   // right edge: turns right
    [InlineData(0f, 760f, 45f, 1f)]     // top edge: turns left
    [InlineData(0f, -760f, 225f, 1f)]   // bottom edge: turns left
    public void NearAnEdgeTheFishSwingsAboutNinetyFiveDegreesAwayThenTheTurnEndsAndItsEdgeTestIsArmedAgain(float x, float y, float heading, float sense)
    {
        using var s = new SceneFixture();
        s.Step(2);
        var fish = s.built.pool.DeployObject(Define.fish, Vector3.Zero).GetComponent<Fish>();
        // While it grows in at its random entry it must not start a turn of its own, whatever the draws.
        fish.outOfBound = true;
        s.StepSeconds(0.4f);
        fish.transform.position = new Vector3(x, y, 0);
        fish.transform.rotation = Mathx.RotationZ(heading);
        fish.speed = 0f; // stays where it is while it turns
        fish.outOfBound = false;

        for (int i = 0; i < 60 && !fish.outOfBound; i++) s.Step();
        Assert.True(fish.outOfBound);
        Assert.True(fish.animator.IsInState(sense > 0 ? "TurnLeft" : "TurnRight"));

        // The heading swings steadily one way over the turn.
        float last = 0f;
        int frames = 0;
        while (fish.outOfBound && frames < 120)
        {
            s.Step();
            frames++;
            float turned = Turned(heading, Heading(fish)) * sense;
            Assert.True(turned >= last - 0.01f, $"frame {frames}: back from {last} to {turned}");
            last = turned;
        }
        // The clip's end fires TurnFinish and SetSpeed: back to swimming straight with a fresh speed.
        Assert.False(fish.outOfBound);
        Assert.InRange(frames, 40, 50); // about three quarters of a second
        Assert.Equal(95f, last, 0);
        Assert.True(fish.animator.IsInState("Straight"));
        Assert.False(fish.animator.IsTriggerSet("TurnFinish"));
        Assert.InRange(fish.speed, 3f, 20f);
    }
}

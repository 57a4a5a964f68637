using Mewlark.Game.Prey;
using Mewlark.Game.Screens;

namespace Mewlark.Scene.Tests;

/// <summary>
/// The sink's faucet hangs at the top centre and the key lock lies along the top: at no screen shape may the
/// lock's ring sit on the tap, and only a thin pipe of it may run through the strip the key slides along.
/// </summary>
public sealed class FaucetClearOfLockTests
{
    [Theory]
    [MemberData(nameof(ScreenShapeTests.ShapeNames), MemberType = typeof(ScreenShapeTests))]
    public void NoPartOfTheFaucetLiesUnderTheRingAndOnlyAThinPipeCrossesTheKeysTrack(string window, int w, int h)
    {
        using var s = new SceneFixture(w, h, options: new SceneOptions { startStage = 10 });
        // Into a drip, so the swollen drop and the bead are drawn too.
        s.StepSeconds(2.5f);
        var faucet = s.world.FindAll<Faucet>().Single();
        var pictures = faucet.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.sprite != null).ToList();
        Assert.True(pictures.Count >= 3, $"{window}: the faucet's pictures and its drop");

        var lockDisplay = s.world.FindAll<KeyManager>().Single(m => m.gameObject.activeInHierarchy);
        var ring = lockDisplay.holdRing.segments.Select(g => UiRect((RectTransform)g.transform))
            .Append(UiRect((RectTransform)lockDisplay.keyHole.transform)).Aggregate(Union);
        var track = KeyTrack(lockDisplay);
        float thin = track.height / 5f;
        foreach (var picture in pictures)
        {
            var r = picture.bounds;
            Assert.False(r.Overlaps(ring), $"{window}: {picture.gameObject.name} {r} under the lock's ring {ring}");
            if (r.Overlaps(track))
                Assert.True(r.width <= thin, $"{window}: {picture.gameObject.name} {r.width:0} wide across the key's track {track}");
        }
    }

    /// <summary>Where the key passes: its own rect from where it rests to where it stops in the keyhole.</summary>
    private static Rect KeyTrack(KeyManager lockDisplay)
    {
        var key = (RectTransform)lockDisplay.key.transform;
        var atRest = UiRect(key);
        float reach = lockDisplay.keyHole.transform.position.X - key.position.X;
        return new Rect(atRest.x, atRest.y, atRest.width + reach, atRest.height);
    }

    private static Rect UiRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.xMin, b.xMin), y0 = MathF.Min(a.yMin, b.yMin);
        return new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
    }
}

/*
 * Opens the pond stage in a 540 x 960 window and inspects what is drawn there, taking fish and
 * touch flashes from the scene's object pool. One test holds a fish still, presses four fingers on
 * it and measures the flash particles frame by frame until they are gone. The other redeploys the
 * pool's fish until both colours have turned up and compares the edge sprites with the tail and
 * fins they belong to.
 */
using Mewlark.Engine.Particles;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Scene.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>What a player sees on the pond at the smallest window: fish that read on the dark water, and paws that do not hide them.</summary>
public sealed class FishStageLookTests
{
    private static SceneFixture Pond()
    {
        var s = new SceneFixture(540, 960);
        s.Step();
        s.built.screenManager.StartStage(6);
        s.Step();
        return s;
    }

    private static Vector2 ScreenOf(Vector3 p) => Camera.main.WorldToScreenPoint(p).XY();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnderFourPawsAtOnceEveryFlashStaysSmallerThanTheFishAndFadesWithinAThirdOfASecond(bool reverseOrder)
    {
        using var s = Pond();
        var pool = s.built.pool;
        var fish = pool.DeployObject(Define.fish, Vector3.Zero).GetComponent<Fish>();
        s.StepSeconds(0.4f); // grown in
        // Placed at the origin only after growing in, and with no speed, so the fish stays under
        // the paws, which are aimed around that point.
        fish.transform.position = Vector3.Zero;
        fish.speed = 0f;
        float fishLength = fish.spriteRenderer.sprite.size.Y * Fish.FullScale;

        var fingers = new long[] { 1, 2, 3, 4 };
        if (reverseOrder) Array.Reverse(fingers);
        // Fingers 1 to 4 land at (-18, 20), (-6, 0), (6, 20) and (18, 0), close enough for their
        // flashes to overlap. All are queued before one Step, so reversing the array changes only
        // their order within the frame.
        foreach (var f in fingers) s.world.input.PointerDown(f, ScreenOf(new Vector3((f - 2.5f) * 12f, (f % 2) * 20f, 0)));
        s.Step();
        Assert.True(pool.CountActive(Define.particleTouchNoLoop) >= 2, "several paws, several flashes piled on the fish");
        foreach (var f in fingers) s.world.input.PointerUp(f, ScreenOf(Vector3.Zero));

        float widest = 0f;
        // Starts at one Dt because the Step after the presses has already run. Sizes are read
        // before each further step, so the flashes' first frame is measured too.
        for (float t = SceneFixture.Dt; t < 1f / 3f; t += SceneFixture.Dt)
        {
            foreach (var flash in pool.objectResource[Define.particleTouchNoLoop])
            {
                if (!flash.gameObject.activeSelf) continue;
                foreach (var ps in flash.GetComponentsInChildren<ParticleSystem>())
                    for (int k = 0; k < ps.particleCount; k++) widest = MathF.Max(widest, ps.GetParticle(k).size);
            }
            s.Step();
        }
        // The lower bound matters as well: widest stays 0 if no particle was ever seen, and the
        // test then fails instead of passing on nothing.
        Assert.InRange(widest, 1f, fishLength);
        Assert.Equal(0, LiveParticles(pool));
        s.StepSeconds(0.2f);
        Assert.Equal(0, pool.CountActive(Define.particleTouchNoLoop)); // back in the pool for the next paws
    }

    /// <summary>
    /// Skips flashes that are switched off, so only particles of flashes still in play are counted.
    /// </summary>
    private static int LiveParticles(ObjectPool pool)
    {
        int n = 0;
        foreach (var flash in pool.objectResource[Define.particleTouchNoLoop])
            if (flash.gameObject.activeSelf)
                foreach (var ps in flash.GetComponentsInChildren<ParticleSystem>()) n += ps.particleCount;
        return n;
    }

    [Fact]
    public void BlackFishGetPaleEdgesOnTailAndFinsWhiteFishKeepTheirOwn()
    {
        using var s = Pond();
        var pool = s.built.pool;
        bool sawBlack = false, sawWhite = false;
        // One deployment may bring a single colour, so up to 20 rounds are tried; the final
        // assertion fails if either colour never appeared.
        for (int round = 0; round < 20 && !(sawBlack && sawWhite); round++)
        {
            pool.RetrieveObjects(Define.fish);
            // Deploys until the pool returns null, so the checks below cover as many fish as it
            // will give.
            while (pool.DeployObject(Define.fish, Vector3.Zero) != null) { }
            s.Step();
            foreach (var o in pool.objectResource[Define.fish])
            {
                var look = o.GetComponent<FishLook>();
                bool black = look.body.sprite == look.fish.spriteBlack;
                sawBlack |= black;
                sawWhite |= !black;
                // Same order as look.edges, since the loop pairs the two by index.
                var parts = new[] { look.tail, look.finLeft, look.finRight };
                Assert.Equal(parts.Length, look.edges.Length);
                for (int i = 0; i < parts.Length; i++)
                {
                    var edge = look.edges[i];
                    Assert.Same(parts[i].transform, edge.transform.parent); // follows the part's strokes
                    // Works both ways: a black fish's edge must be showing, a white fish's must
                    // not.
                    Assert.Equal(black, edge.enabled && edge.gameObject.activeInHierarchy);
                    if (!black) continue;
                    Assert.NotNull(edge.sprite);
                    Assert.True(edge.color.r >= 0.7f && edge.color.g >= 0.7f && edge.color.b >= 0.7f && edge.color.a >= 0.9f, $"edge {edge.color} is pale");
                    Assert.InRange(edge.sortingOrder, parts[i].sortingOrder, look.body.sortingOrder - 1); // over its part, under the body
                }
            }
        }
        Assert.True(sawBlack && sawWhite);
    }
}

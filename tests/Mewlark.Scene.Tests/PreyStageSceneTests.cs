/*
 * Plays single stages in the headless scene and checks what happens there over time: drips, soap
 * entries and returns, the night sky's canvas and the dandelion blurs. The tests advance the scene
 * a frame at a time and watch for a change from off to on, or count frames until one comes. Paw
 * presses go in through the world's input at the prey's screen position, and need a step before
 * their effect can be checked. Positions are in world units centred on the screen, so a 1080 by
 * 1920 view reaches from -540 to 540 and from -960 to 960.
 */
using Mewlark.Game.Core;
using Mewlark.Game.Prey;

namespace Mewlark.Scene.Tests;

/// <summary>The firefly, water-drop and soap stages as the scene builds them: what their content sets in motion.</summary>
public sealed class PreyStageSceneTests
{
    [Fact]
    public void TheFaucetsDripAnimationLetsADropFallAboutEverySecond()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 10 });
        var pool = scene.built.pool;
        int seen = 0;
        bool wasOn = false;
        double lastDrop = 0, longestGap = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            scene.Step();
            bool on = pool.CountActive(Define.waterDrop) > 0;
            // Counts the change from no drop to some, so a drop that falls for many frames is
            // counted once, and a second one starting while the first still falls is not counted.
            if (on && !wasOn)
            {
                seen++;
                double now = scene.world.time.timeAsDouble;
                // The first drop has none before it to measure from, so gaps start with the
                // second.
                if (seen > 1) longestGap = Math.Max(longestGap, now - lastDrop);
                lastDrop = now;
            }
            wasOn = on;
        }
        // The first drip 2 to 3 s in, then drips 0 to 2 s apart, each taking 0.8 s to form its drop.
        Assert.InRange(seen, 45, 70);
        // The limit is the longest pause of 2 s plus the 0.8 s a drop takes to form. Two frames
        // are added because both ends of a gap are seen only at whole frames, which makes about
        // 2.83 s.
        Assert.True(longestGap <= 2.8 + 2 * SceneFixture.Dt, $"{longestGap:0.00} s between two drops");
        var faucet = scene.world.FindAll<Faucet>().Single();
        Assert.Equal(0f, faucet.transform.position.X);
        Assert.Equal(960f, faucet.transform.position.Y, 2);
    }

    [Fact]
    public void ACaughtSoapComesBackWithANewEntry()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 5 });
        scene.StepSeconds(1.5f);
        var soap = scene.world.FindAll<Soap>().Single();
        Assert.True(soap.isActive);
        var at = Camera.main.WorldToScreenPoint(soap.transform.position);
        scene.world.input.PointerDown(1, at.XY());
        scene.Step();
        scene.world.input.PointerUp(1, at.XY());
        Assert.False(soap.isActive);
        Assert.False(soap.soapRotate.activeSelf);

        scene.StepSeconds(1f);
        Assert.True(soap.particleTouch.activeSelf); // still bursting where it was caught
        int frames = 0;
        // Both flags must hold, since the object being on does not by itself mean the soap is in
        // play. The cap of 600 frames, 10 s, turns a soap that never returns into a failed check
        // instead of an endless loop.
        while (!(soap.gameObject.activeSelf && soap.isActive) && frames < 600) { scene.Step(); frames++; }
        Assert.True(soap.isActive, "the soap did not come back");
        Assert.True(soap.soapRotate.activeSelf);
        Assert.False(soap.particleTouch.activeSelf);
    }

    [Theory]
    // screen, the background canvas's reference height while the stage runs and after it
    [InlineData(1080, 1920, 1920f, 1920f)]
    [InlineData(1536, 2048, 1920f, 1920f)]
    public void TheNightSkySitsOnTheBackgroundCanvas(int width, int height, float during, float after)
    {
        using var scene = new SceneFixture(width, height, options: new SceneOptions { startStage = 7 });
        scene.StepSeconds(0.5f);
        var sky = BGFirefly.instance;
        Assert.NotNull(sky);
        Assert.Equal("BG7", sky.gameObject.name);
        Assert.Equal(during, sky.canvasScaler.referenceResolution.Y);
        scene.built.screenManager.GoHome();
        // Read straight after GoHome with no step between, so the height has to be right as soon
        // as the call returns.
        Assert.Equal(after, sky.canvasScaler.referenceResolution.Y);
    }
}

/// <summary>The soap stage's walls leave room for every entry, whatever the soap's turn.</summary>
public sealed class SoapWallTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    [InlineData(1920, 1080)]
    public void ASoapEnteringAtAnyTurnTouchesNoWall(int width, int height)
    {
        using var scene = new SceneFixture(width, height, options: new SceneOptions { startStage = 5 });
        scene.StepSeconds(0.5f);
        var soap = scene.world.FindAll<Soap>(true).Single();
        var solid = soap.GetComponent<Engine.Physics.BoxCollider2D>();
        var walls = soap.transform.parent.GetComponentsInChildren<Engine.Physics.BoxCollider2D>().Where(b => b.gameObject.tag == "Wall").ToList();
        Assert.Equal(4, walls.Count);
        var z = soap.pointZero;
        var o = soap.pointOne;
        // One entry beyond each side: left and right lie 200 units outside the two corner points,
        // top and bottom 100 units, each at zero on the other axis.
        var entries = new[] { new Vector2(z.X - 200, 0), new Vector2(o.X + 200, 0), new Vector2(0, o.Y + 100), new Vector2(0, z.Y - 100) };
        // The bar's half diagonal, at the play field's scale.
        float reach = solid.size.Length() / 2f * soap.transform.lossyScale.X;
        foreach (var at in entries)
            foreach (var wall in walls)
            {
                var b = wall.bounds;
                // Gives the distance from the entry to the nearest point of the wall's box; along
                // an axis where the entry lies within the wall's span it is 0. With a wall from x
                // 800 to 900 and an entry at x 740, dx is 60.
                float dx = MathF.Max(MathF.Max(b.xMin - at.X, at.X - b.xMax), 0f);
                float dy = MathF.Max(MathF.Max(b.yMin - at.Y, at.Y - b.yMax), 0f);
                // Half the diagonal is the radius of the circle the bar's corners draw as it
                // turns, so a wall farther off than that is clear at any angle.
                Assert.True(MathF.Sqrt(dx * dx + dy * dy) > reach, $"an entry at {at} reaches {wall.gameObject.name}");
            }
    }
}

/// <summary>The dandelion stage's background blurs drift up into the view from below its bottom edge.</summary>
public sealed class DandelionBlurSceneTests
{
    [Fact]
    public void EveryBlurStartsJustBelowTheBottomEdgeSomewhereAlongIt()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 9 });
        var pool = scene.built.pool;
        // Holds the blurs now on, so that each start is checked once, on its first frame, before
        // the blur drifts up. Taking a blur out when it goes off lets its next start be checked
        // too.
        var wasOn = new HashSet<ObjectResource>();
        int starts = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            scene.Step();
            foreach (var blur in pool.objectResource[Define.dandelionBlur])
            {
                bool on = blur.gameObject.activeSelf;
                if (on && wasOn.Add(blur))
                {
                    var p = blur.transform.position;
                    Assert.InRange(p.X, -540f, 540f);
                    // The bottom edge is at -960 and a blur starts 120 units under it, at -1080.
                    Assert.Equal(-960f - 120f, p.Y, 1);
                    starts++;
                }
                else if (!on) wasOn.Remove(blur);
            }
        }
        Assert.True(starts >= 5, $"only {starts} blurs in 20 s");
    }
}

/// <summary>The soap stage keeps its soap: a caught one is sent away after its burst, and any soap away comes back.</summary>
public sealed class SoapReturnSceneTests
{
    [Fact]
    public void ACaughtSoapGoesAfterOneAndAHalfSecondsAndComesBackOnePointTwoSecondsLater()
    {
        using var scene = new SceneFixture(options: new SceneOptions { startStage = 5 });
        scene.Step();
        var soap = scene.world.FindAll<Soap>().Single();
        // Waits for the soap to be in play and near the middle, so that the press lands on the
        // screen and on the soap.
        for (int i = 0; i < 600 && !(soap.isActive && MathF.Abs(soap.transform.position.X) < 300 && MathF.Abs(soap.transform.position.Y) < 600); i++) scene.Step();
        var at = Camera.main.WorldToScreenPoint(soap.transform.position).XY();
        scene.world.input.PointerDown(1, at);
        scene.Step();
        scene.world.input.PointerUp(1, at);
        Assert.False(soap.isActive);

        int frames = 0;
        while (soap.gameObject.activeSelf && frames < 600) { scene.Step(); frames++; }
        // Compared after rounding to one decimal, so 90 frames is the exact answer and a few
        // frames either way still pass.
        Assert.Equal(1.5f, frames * SceneFixture.Dt, 1);
        frames = 0;
        while (!soap.gameObject.activeSelf && frames < 600) { scene.Step(); frames++; }
        // The count starts again from the frame in which the soap went off, so 1.2 s, or 72
        // frames, is the time away and does not include the burst.
        Assert.Equal(1.2f, frames * SceneFixture.Dt, 1);
        Assert.True(soap.isActive || soap.soapRotate.activeSelf);
    }
}

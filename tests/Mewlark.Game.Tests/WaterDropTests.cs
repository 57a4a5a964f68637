/*
 * Steps a small scene with a faucet, pooled drops and a touch manager, and checks when drops
 * appear, how they fall, how a paw bursts them and when they return to the pool. Load builds the
 * scene and has to come first, since it fills in pool and manager and runs one frame. Tests then
 * let the faucet's timer and drip animation call DeployDrop, call it themselves, or deploy a drop
 * straight from the pool, and compare positions, timers and active counts.
 */
using Mewlark.Engine.Physics;
using Mewlark.Engine.Platform;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>The faucet and its pooled drops on a 1080 x 1920 view (top edge at y 960).</summary>
public sealed class WaterDropTests : IDisposable
{
    private readonly TestWorld t = new();
    private ObjectPool pool;
    private ScreenManager manager;

    public void Dispose() => t.Dispose();

    private Prefab DropPrefab() => new("waterDrop", () =>
    {
        var go = new GameObject("waterDrop");
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture(1, 1), new Vector2(80, 110));
        go.AddComponent<CircleCollider2D>().radius = 60f;
        go.AddComponent<Animator>();
        go.AddComponent<AudioSource>();
        var particle = new GameObject("ParticleTouch", go);
        particle.AddComponent<ParticleTouch>();
        particle.SetActive(false);
        var drop = go.AddComponent<WaterDrop>();
        drop.particleTouch = particle;
        drop.stampType = 11;
        return go;
    });

    /// <summary>A drip animation that hands its drop over at its end, as the sink's faucet does.</summary>
    private static AnimatorController DripController()
    {
        var c = new AnimatorController("faucet");
        c.AddParameter("FallDrop", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle");
        var clip = new AnimationClip("drip", 0.5f);
        // The clip's last moment calls DeployDrop by name, so a drop is asked for 0.5 s after the
        // drip starts; the exit-time transition below then returns to Idle, where the next
        // FallDrop trigger can start another drip.
        clip.AddEvent(0.5f, nameof(Faucet.DeployDrop));
        var drip = c.AddState("Drip", clip);
        idle.AddTransition(drip).When("FallDrop");
        drip.AddTransition(idle, hasExitTime: true);
        return c;
    }

    private Faucet Load(float safeAreaY = 0f, int drops = 3)
    {
        ((HeadlessScreen)t.world.services.screen).safeArea = new Rect(0, safeAreaY, 1080, 1920 - safeAreaY);
        // Two of each effect is just enough for the test that paws two drops in one frame.
        pool = t.MakePool(new()
        {
            [Define.waterDrop] = (DropPrefab(), drops),
            [Define.particleWaterDropTouch] = (TestWorld.Plain("splash"), 2),
            [Define.particleTouchNoLoop] = (TestWorld.Plain("flash"), 2),
        });
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();
        var go = new GameObject("Faucet");
        // Starts away from the centre, so the expected x of 0 shows that the faucet moved itself.
        go.transform.position = new Vector3(300, 0, 0);
        go.AddComponent<AudioSource>().clip = new AudioClip("drip", new float[64], 44100);
        go.AddComponent<Animator>().controller = DripController();
        var faucet = go.AddComponent<Faucet>();
        faucet.dropPositionY = 200f;
        t.world.Load(typeof(ScreenManager), typeof(ObjectPool));
        t.Step();
        return faucet;
    }

    /// <summary>
    /// Both non-zero rows fit 977 - edge: 977 - 40 = 937 and 977 - 10 = 967. With an edge of 0 the
    /// height is the view's top, 960, so the edge of 10 hangs the faucet higher than none.
    /// </summary>
    [Theory]
    // safe area's lower edge, faucet height
    [InlineData(0f, 960f)]
    [InlineData(40f, 937f)]
    [InlineData(10f, 967f)]
    public void TheFaucetHangsAtTheTopCentreBelowTheSafeArea(float safeAreaY, float y)
    {
        var faucet = Load(safeAreaY);
        Assert.Equal(new Vector3(0, y, 0), faucet.transform.position);
    }

    [Fact]
    public void TheDripFormsTwoToThreeSecondsAfterTheStartThenEveryZeroToThreeAndEachDripDropsOne()
    {
        var faucet = Load();
        var audio = faucet.GetComponent<AudioSource>();
        // Load has already run a frame, so the draw from 2 to 3 may have lost a little time.
        Assert.InRange(faucet.timer, 2f - 2 * TestWorld.Dt, 3f);
        int frames = 0;
        // The cap of 400 frames, over 6 s, ends the wait if no drop comes, and the range check
        // then fails.
        while (pool.CountActive(Define.waterDrop) == 0 && frames < 400) { t.Step(); frames++; }
        // 2 to 3 s until the drip starts, half a second of drip.
        Assert.InRange(frames * TestWorld.Dt, 2.4f, 3.6f);
        Assert.True(audio.isPlaying);
        var drop = pool.objectResource[Define.waterDrop][0];
        Assert.Equal(0f, drop.transform.position.X, 3);
        // The drop starts at 960 - 200 = 760; the 50 leaves room for one frame's fall, 45 at speed
        // option 1.
        Assert.InRange(drop.transform.position.Y, 960f - 200f - 50f, 960f - 200f);
        Assert.InRange(faucet.timer, -TestWorld.Dt, 3f);
    }

    [Fact]
    public void WithEveryDropInUseTheDripIsHeardButNoDropFalls()
    {
        var faucet = Load(drops: 1);
        faucet.DeployDrop();
        var first = pool.objectResource[Define.waterDrop][0];
        var at = first.transform.position;
        // Silenced first, so that a playing sound can be due to the second call alone.
        faucet.GetComponent<AudioSource>().Stop();
        faucet.DeployDrop();
        Assert.True(faucet.GetComponent<AudioSource>().isPlaying);
        Assert.Equal(at, first.transform.position);
    }

    [Theory]
    // speed option, first frame's fall, gain per frame
    [InlineData(1f, 45f, 0.1f)]
    [InlineData(2f, 90f, 0.2f)]
    [InlineData(0.5f, 22.5f, 0.05f)]
    public void ADropFallsFasterEveryFrame(float option, float firstFrame, float gain)
    {
        Load();
        // Set before the deploy, which works the option into speedApply.
        manager.speedOption = option;
        var drop = pool.DeployObject(Define.waterDrop, new Vector3(0, 900, 0)).GetComponent<WaterDrop>();
        Assert.Equal(90f * option, drop.speedApply, 4);
        float y = drop.transform.position.Y;
        t.Step();
        // A frame falls speed x 30 x Dt, 90 x 30 / 60 = 45, with the speed from before this
        // frame's gain.
        Assert.Equal(firstFrame, y - drop.transform.position.Y, 2);
        Assert.Equal(90f * option + gain, drop.speedApply, 4);
        // One second on, at 60 frames a second: 6 (or 12) more units of speed, 30 world units each. The
        // drop is put back up now and then, so it stays in the view.
        for (int i = 1; i < 60; i++)
        {
            if (drop.transform.position.Y < 0) drop.transform.position = new Vector3(0, 900, 0);
            t.Step();
        }
        Assert.True(drop.gameObject.activeSelf);
        Assert.Equal(90f * option + 60 * gain, drop.speedApply, 2);
        drop.transform.position = new Vector3(0, 900, 0);
        float before = drop.transform.position.Y;
        t.Step();
        Assert.Equal((90f * option + 60 * gain) * 30f * TestWorld.Dt, before - drop.transform.position.Y, 1);
    }

    [Fact]
    public void ADropThatLeavesTheViewGoesBackToThePool()
    {
        Load();
        var drop = pool.DeployObject(Define.waterDrop, new Vector3(0, 500, 0));
        // At speed option 1 a drop falls 45 units or more a frame, so the way from 500 down past
        // -960 takes about half a second.
        t.StepSeconds(1f);
        Assert.False(drop.activeSelf);
        Assert.Equal(new Vector3(5000, 5000, 0), drop.transform.position);
    }

    [Theory]
    // vibration, fingers in either order
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void APawedDropBurstsAndIsGone(bool vibrate, bool reversed)
    {
        Load();
        manager.vibrateOn = vibrate;
        var drop = pool.DeployObject(Define.waterDrop, new Vector3(100, 200, 0)).GetComponent<WaterDrop>();
        // The drops lie over 400 apart with a radius of 60, so each touch meets one of them.
        var other = pool.DeployObject(Define.waterDrop, new Vector3(-300, 300, 0)).GetComponent<WaterDrop>();
        // Two paws in one frame, one on each drop.
        if (reversed) { t.Down(2, other.transform.position); t.Down(1, drop.transform.position); }
        else { t.Down(1, drop.transform.position); t.Down(2, other.transform.position); }
        t.Step();
        Assert.False(drop.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
        Assert.Equal(2, pool.CountActive(Define.particleWaterDropTouch));
        Assert.Equal(2, pool.CountActive(Define.particleTouchNoLoop));
        Assert.Equal(vibrate ? new long[] { 0, 0 } : Array.Empty<long>(), t.haptics.Requests);
        // Each splash where its drop was, before the drop fell on in this frame.
        var splashes = pool.objectResource[Define.particleWaterDropTouch].Select(s => s.transform.position).ToList();
        Assert.Contains(new Vector3(100, 200, 0), splashes);
        Assert.Contains(new Vector3(-300, 300, 0), splashes);
        Assert.False(drop.particleTouch.activeSelf); // switched off with its drop
        Assert.False(drop.GetComponent<AudioSource>().isPlaying);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(31)]
    public void EachDripRearmsTheFaucetForADrawFromZeroToThreeSeconds(int seed)
    {
        var faucet = Load();
        faucet.timer = 0.001f;
        // Reseeded right before the step, so the faucet's draw must be the first from this seed,
        // and a second RandomSource with the same seed repeats it. The timer of 0.001 runs out
        // within the frame.
        t.world.random.Reseed(seed);
        t.Step();
        Assert.Equal(new RandomSource(seed).Range(0f, 3f), faucet.timer);
    }
}

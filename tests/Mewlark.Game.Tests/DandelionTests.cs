/*
 * Checks the dandelion frame by frame in a test world: the plant lets seeds go by timer or touch,
 * seeds drift, rock and burst, and blurs are pushed upwards. The constructor builds the pool, the
 * managers and the plant; tests then set their state, queue touches or deploy pooled objects, and
 * step the world. For random results a test reseeds the world's generator and repeats the draws on
 * a separate RandomSource with the same seed. That holds as long as the game code draws in the
 * order written here, with no extra draw before.
 */
using Mewlark.Engine.Physics;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>
/// The dandelion, its pooled seeds, blurs and bursts on a 1080 x 1920 view (corners (-540, -960) and
/// (540, 960)); the plant stands on an anchor that it puts at the bottom middle, 700 units below its head.
/// </summary>
public sealed class DandelionTests : IDisposable
{
    private const float X0 = -540, Y0 = -960, X1 = 540, Y1 = 960;
    private const float PlantHeight = 700f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so tests
    /// do not share the world, the pool or the plant.
    /// </summary>
    private readonly TestWorld t = new();
    private readonly ObjectPool pool;
    private readonly ScreenManager manager;
    private readonly DandelionGroup plant;
    private readonly Sprite[] looks = { Picture("a"), Picture("b") };
    private readonly AudioClip release = Clip("release"), rustle = Clip("rustle");
    private readonly AudioClip[] bursts = { Clip("burst0"), Clip("burst1"), Clip("burst2") };

    public DandelionTests()
    {
        pool = t.MakePool(new()
        {
            [Define.dandelionSeed] = (SeedPrefab(), 4),
            [Define.dandelionBlur] = (BlurPrefab(), 2),
            [Define.particleTouchDandelion] = (BurstPrefab(), 2),
            [Define.particleTouchNoLoop] = (TestWorld.Plain("flash"), 2),
        });
        manager = new GameObject("Screens").AddComponent<ScreenManager>();
        new GameObject("TouchManager").AddComponent<TouchManager>();

        var anchor = new GameObject("Anchor");
        // The plant is a child of the anchor, 700 above it. Moving the anchor to the bottom
        // middle, y = -960, therefore puts the head at y = -260.
        var go = new GameObject("Dandelion", anchor);
        go.transform.localPosition = new Vector3(0, PlantHeight, 0);
        go.AddComponent<CircleCollider2D>().radius = 150;
        go.AddComponent<Animator>();
        // The source starts with the release sound; a touch swaps in the rustle.
        go.AddComponent<AudioSource>().clip = release;
        plant = go.AddComponent<DandelionGroup>();
        // These are set after the component is added but before the world loads and takes its
        // first step, because the plant needs its anchor when it places itself.
        plant.positionAnchor = anchor.transform;
        plant.touchSound = rustle;
        plant.stampType = 10;
        t.world.Load(typeof(ScreenManager), typeof(ObjectPool));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private static Sprite Picture(string name) => TestUi.Picture(name, new Vector2(100, 140));
    private static AudioClip Clip(string name) => new(name, new float[64], 48000);

    /// <summary>
    /// The looks and the stamp type are set while the seed is switched off, so it is complete
    /// before a deployment switches it on.
    /// </summary>
    private Prefab SeedPrefab() => new("dandelionSeed", () =>
    {
        var go = new GameObject("dandelionSeed");
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>().sprite = looks[0];
        go.AddComponent<CircleCollider2D>().radius = 70;
        go.AddComponent<Animator>();
        var seed = go.AddComponent<DadelionSeed>();
        seed.sprites = looks;
        seed.stampType = 10;
        return go;
    });

    private static Prefab BlurPrefab() => new("dandelionBlur", () =>
    {
        var go = new GameObject("dandelionBlur");
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture(1, 1), new Vector2(200, 200));
        go.AddComponent<Rigidbody2D>().mass = 1f; // no damping: only an impulse changes its velocity
        go.AddComponent<DandelionBlur>();
        return go;
    });

    /// <summary>
    /// The clips keep the order burst0, burst1, burst2, and the pitch test relies on those
    /// positions.
    /// </summary>
    private Prefab BurstPrefab() => new("particleTouchDandelion", () =>
    {
        var go = new GameObject("particleTouchDandelion");
        go.SetActive(false);
        go.AddComponent<ObjectResource>();
        go.AddComponent<AudioSource>();
        go.AddComponent<ParticleTouchDandelion>().touchSounds = bursts;
        return go;
    });

    private DadelionSeed Seed(Vector3 at) => pool.DeployObject(Define.dandelionSeed, at).GetComponent<DadelionSeed>();

    /// <summary>
    /// Runs lazily over the pool's list, so a new enumeration sees which seeds are active at that
    /// moment.
    /// </summary>
    private IEnumerable<DadelionSeed> ActiveSeeds()
    {
        foreach (var r in pool.objectResource[Define.dandelionSeed])
            if (r.gameObject.activeSelf) yield return r.GetComponent<DadelionSeed>();
    }

    // ---- the plant ----

    [Fact]
    public void ThePlantStandsAtTheBottomMiddleAndKeepsItsPlaceWhenItsStageGoes()
    {
        Assert.Equal(new Vector3(0, Y0, 0), plant.positionAnchor.position);
        Assert.Equal(new Vector3(0, Y0 + PlantHeight, 0), plant.transform.position);
        // The two side points lie outside the view, 100 beyond its edge and 150 below it: (-640,
        // -1110) and (640, -1110).
        Assert.Equal(new Vector3(X0 - 100, Y0 - 150, 0), plant.genPointLeft);
        Assert.Equal(new Vector3(X1 + 100, Y0 - 150, 0), plant.genPointRight);
        // Switching the plant off must not move it, unlike a blur, which is parked far away.
        // Switching it on draws a new wait of 1 to 2.5 s.
        plant.gameObject.SetActive(false);
        Assert.Equal(new Vector3(0, Y0 + PlantHeight, 0), plant.transform.position);
        plant.gameObject.SetActive(true);
        Assert.InRange(plant.timerDandelionSeed, 1f, 2.5f);
    }

    /// <summary>Where the automatic release with the generator at <paramref name="seed"/> lets its seed go.</summary>
    private static (int k, Vector3 at) ReleaseDraws(int seed)
    {
        // The draws must match the plant's in number and order: the choice comes first, then x
        // before y where both are random.
        var r = new RandomSource(seed);
        // The upper bound is excluded, so k is 0 to 4. Values 3 and 4 share the last case, which
        // makes a point within the view twice as likely as each of the others.
        int k = r.Range(0, 5);
        float px = 0, py = Y0 + PlantHeight;
        // Case 0 starts 150 to 200 above the head. Cases 1 and 2 vary in height alone, from -1110
        // to -1010. The rest fall within 80 percent of the width, -432 to 432, at any height of
        // the view.
        return k switch
        {
            0 => (k, new Vector3(px + r.Range(-80f, 80f), py + r.Range(150f, 200f), 0)),
            1 => (k, new Vector3(X0 - 100, Y0 - 150 + r.Range(0f, 100f), 0)),
            2 => (k, new Vector3(X1 + 100, Y0 - 150 + r.Range(0f, 100f), 0)),
            _ => (k, new Vector3(r.Range(0.8f * X0, 0.8f * X1), r.Range(Y0, Y1), 0)),
        };
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AnAutomaticReleaseLetsASeedGoFromThePointItsDrawChooses(int k)
    {
        manager.speedOption = 0f; // seeds hold still where they were let go
        // Looks for the first generator seed whose opening draw gives k.
        int seed = 1;
        while (ReleaseDraws(seed).k != k) seed++;
        var expected = ReleaseDraws(seed).at;

        // A wait shorter than one frame makes the release happen in the next step. The reseed
        // comes right before that step so that the release gets the generator's first draws.
        plant.timerDandelionSeed = 0.001f;
        t.world.random.Reseed(seed);
        t.Step();

        var released = Assert.Single(ActiveSeeds());
        Assert.Equal(expected.X, released.transform.position.X, 2);
        Assert.Equal(expected.Y, released.transform.position.Y, 2);
        var audio = plant.GetComponent<AudioSource>();
        Assert.Same(release, audio.clip);
        Assert.Equal(0.3f, audio.volume);
        Assert.True(audio.isPlaying);
        Assert.InRange(plant.timerDandelionSeed, 1.5f, 3f);
        Assert.Equal(40f, released.speed);

        // The next one comes 1.5 to 3 s later.
        t.StepSeconds(1.45f);
        Assert.Single(ActiveSeeds());
        t.StepSeconds(1.6f);
        Assert.Equal(2, ActiveSeeds().Count());
    }

    [Theory]
    // which finger goes down first within the frame
    [InlineData(false)]
    [InlineData(true)]
    public void APawOnThePlantThrowsAFastSeedFromItsHeadAndTakesNoPhoto(bool reversed)
    {
        // Holds off the automatic release, so that the seeds found afterwards come from the paws.
        plant.timerDandelionSeed = 100f;
        manager.vibrateOn = true;
        var at = plant.transform.position;
        // The second finger is 30 units from the centre, well inside the collider's radius of 150,
        // so both orders give two hits in one frame.
        if (reversed) { t.Down(2, at + new Vector3(30, 0, 0)); t.Down(1, at); }
        else { t.Down(1, at); t.Down(2, at + new Vector3(30, 0, 0)); }
        t.Step();

        // Two paws, two seeds, each thrown from just above the head at 200.
        var thrown = ActiveSeeds().ToList();
        Assert.Equal(2, thrown.Count);
        foreach (var s in thrown)
        {
            // The seeds may already have moved for one frame. At a speed option of 1 that is at
            // most 3 / 60 * 200 = 10 sideways and 15 / 60 * 200 = 50 upwards, which the extra 40
            // and 80 allow for.
            Assert.InRange(s.transform.position.X, at.X - 80f - 40f, at.X + 80f + 40f);
            Assert.InRange(s.transform.position.Y, at.Y + 150f, at.Y + 200f + 80f);
            // The excess speed may have begun to shrink in the same frame, so anything from the
            // drift speed of 40 to the throw's 200 is accepted.
            Assert.InRange(s.speed, 40f, 200f);
        }
        Assert.Equal(2, pool.CountActive(Define.particleTouchNoLoop));
        Assert.Same(rustle, plant.GetComponent<AudioSource>().clip);
        Assert.Equal(1f, plant.GetComponent<AudioSource>().volume);
        Assert.True(plant.animator.IsTriggerSet("IsTouched"));
        // Two paws make two requests, even within a single frame.
        Assert.Equal(new long[] { 0, 0 }, t.haptics.Requests);
        // Nothing holds it.
        Assert.Equal(-1, plant.fingerId);
    }

    // ---- seeds ----

    [Theory]
    // start x, range of the drift's x, range of its y
    [InlineData(-200f, 1f, 3f, 5f, 10f)]
    [InlineData(-150.5f, 1f, 3f, 5f, 10f)]
    [InlineData(200f, -3f, -1f, 5f, 10f)]
    [InlineData(150.5f, -3f, -1f, 5f, 10f)]
    [InlineData(-150f, -3f, 3f, 5f, 15f)]
    [InlineData(150f, -3f, 3f, 5f, 15f)]
    [InlineData(-149.5f, -3f, 3f, 5f, 15f)]
    [InlineData(149.5f, -3f, 3f, 5f, 15f)]
    [InlineData(0f, -3f, 3f, 5f, 15f)]
    public void ASeedDriftsUpAwayFromTheSideItStartsOn(float x, float minX, float maxX, float minY, float maxY)
    {
        for (int i = 0; i < 8; i++)
        {
            // The copy must draw x and then y, as the seed does when it is deployed. Eight
            // generator seeds are tried for each start, so one lucky draw cannot pass the test.
            t.world.random.Reseed(100 + i);
            var r = new RandomSource(100 + i);
            var s = Seed(new Vector3(x, -300, 0));
            Assert.Equal(r.Range(minX, maxX), s.translate.X);
            Assert.Equal(r.Range(minY, maxY), s.translate.Y);
            Assert.Equal(0f, s.translate.Z);
            Assert.InRange(s.amplitudeZ, 5f, 90f);
            Assert.InRange(s.offsetZ, 0f, 1f);
            // The rocking is measured from startZ, so it must be the angle the seed was deployed
            // with.
            Assert.Equal(s.transform.eulerAngles.Z, s.startZ, 3);
            // Ends the round with no seed active before the next one is deployed.
            s.gameObject.SetActive(false);
            t.Step();
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void AThrownSeedSlowsToItsDriftWithinTenFramesAndFadesInOverTwentyFive(float option)
    {
        manager.speedOption = option;
        var s = Seed(new Vector3(0, -300, 0));
        s.speed = 200f;
        // A seed starts fully transparent with its renderer on, and gains 0.04 of its opacity a
        // frame.
        Assert.Equal(0f, s.spriteRenderer.color.a);
        Assert.True(s.spriteRenderer.enabled);
        var translate = s.translate;
        var before = s.transform.position;
        t.Step();
        // The first frame moves it at the full 200, then the excess shrinks to 0.7 of itself every frame.
        Assert.Equal(translate.X * TestWorld.Dt * 200f * option, s.transform.position.X - before.X, 2);
        Assert.Equal(translate.Y * TestWorld.Dt * 200f * option, s.transform.position.Y - before.Y, 2);
        float expected = 40f + 160f * 0.7f;
        Assert.Equal(expected, s.speed, 3);
        // The speed goes 200, 152, 118.4 and so on. After ten frames the excess is 160 * 0.7^10,
        // about 4.5, whatever the speed option, which scales the movement and not the slowing.
        for (int frame = 2; frame <= 10; frame++)
        {
            t.Step();
            expected = 40f + (expected - 40f) * 0.7f;
            Assert.Equal(expected, s.speed, 3);
        }
        Assert.InRange(s.speed, 40f, 45f);
        // That makes 24 frames in all, so the opacity is 24 * 0.04 = 0.96. The 25th frame reaches
        // 1, and later frames must not go past it.
        t.Step(14);
        Assert.Equal(0.96f, s.spriteRenderer.color.a, 3);
        t.Step();
        Assert.Equal(1f, s.spriteRenderer.color.a, 3);
        t.Step(5);
        Assert.Equal(1f, s.spriteRenderer.color.a, 3);
        Assert.Equal(40f, s.speed, 1);
        before = s.transform.position;
        t.Step();
        Assert.Equal(translate.Y * TestWorld.Dt * 40f * option, s.transform.position.Y - before.Y, 1);
    }

    [Fact]
    public void ASeedRocksFromItsAmplitudeThroughItsStartToTheHalfTurnAndBack()
    {
        // Stops the drift so that the seed does not leave the view during the 800 frames; the
        // rocking goes on regardless.
        manager.speedOption = 0f;
        var s = Seed(new Vector3(0, 0, 0));
        s.transform.rotation = Quaternion.Identity;
        // With a start of 0, an amplitude of 30 and an offset of 1, the positive turning point is
        // 0 + 30 + 1 = 31.
        s.startZ = 0f;
        s.amplitudeZ = 30f;
        s.offsetZ = 1f;
        var seen = new List<float>();
        for (int i = 0; i < 800; i++)
        {
            t.Step();
            // Brings the angle into the range -180 to 180, so 350 becomes -10 and both sides of
            // the swing can be compared by sign.
            float d = Mathx.Repeat360(s.transform.eulerAngles.Z);
            seen.Add(d > 180f ? d - 360f : d);
        }
        // Never between +31 and the half turn on the positive side; all the way round to -180 on the other.
        Assert.InRange(seen.Where(d => d < 170f).Max(), 30.5f, 31.5f);
        Assert.DoesNotContain(seen, d => d > 32f && d < 179f);
        Assert.True(seen.Min() <= -178f, $"swung only to {seen.Min()}");
        Assert.Contains(seen, d => d > 179f || d <= -179f);
        // The swing turns at +31 and at the half turn: it went back and forth more than once.
        int turns = 0;
        // A change of sign between neighbouring steps marks a turning point.
        for (int i = 2; i < seen.Count; i++)
            if (MathF.Sign(Delta(seen[i], seen[i - 1])) != MathF.Sign(Delta(seen[i - 1], seen[i - 2]))) turns++;
        Assert.InRange(turns, 3, 6);
    }

    /// <summary>
    /// Signed difference the short way round, so that crossing the half turn does not look like a
    /// jump. From 179 to -179 it takes -358 + 180 = -178, wraps that to 182 and subtracts 180,
    /// which gives 2.
    /// </summary>
    private static float Delta(float a, float b) => Mathx.Repeat360(a - b + 180f) - 180f;

    [Theory]
    // which finger goes down first within the frame
    [InlineData(false)]
    [InlineData(true)]
    public void APawedSeedBurstsAndVanishesKeepingItsPlace(bool reversed)
    {
        manager.vibrateOn = true;
        manager.speedOption = 0f;
        var a = Seed(new Vector3(-200, 100, 0));
        var b = Seed(new Vector3(250, -300, 0));
        // Kept from before the press, to compare with the places of the seeds and their bursts
        // afterwards.
        var pa = a.transform.position; var pb = b.transform.position;
        if (reversed) { t.Down(2, pb); t.Down(1, pa); }
        else { t.Down(1, pa); t.Down(2, pb); }
        t.Step();

        Assert.False(a.gameObject.activeSelf);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(pa, a.transform.position);
        Assert.Equal(pb, b.transform.position);
        // Vanishing clears the seed's tilt, though it leaves the place alone.
        Assert.Equal(Quaternion.Identity, a.transform.rotation);
        Assert.Equal(2, pool.CountActive(Define.particleTouchDandelion));
        Assert.Equal(2, pool.CountActive(Define.particleTouchNoLoop));
        // Compared without regard to order, since which pooled burst serves which seed may depend
        // on the finger that was handled first.
        var places = pool.objectResource[Define.particleTouchDandelion].Select(r => r.transform.position).ToList();
        Assert.Contains(pa, places);
        Assert.Contains(pb, places);
        Assert.Equal(new long[] { 0, 0 }, t.haptics.Requests);
    }

    [Fact]
    public void ASeedThatDriftsOutOfTheViewSwitchesItselfOff()
    {
        var s = Seed(new Vector3(0, 0, 0));
        t.Step(2);
        // Puts the seed 400 above the top edge, where it has two frames to notice that it is out
        // of view.
        s.transform.position = new Vector3(0, Y1 + 400, 0);
        t.Step(2);
        Assert.False(s.gameObject.activeSelf);
        // Not parked: a seed keeps its last place.
        Assert.InRange(s.transform.position.X, -10f, 10f);
        // At speed 40 and a drift of at most 15, a seed rises no more than 10 a frame at a speed
        // option of 1, so 20 in two frames.
        Assert.InRange(s.transform.position.Y, Y1 + 400f, Y1 + 420f);
    }

    // ---- bursts ----

    [Theory]
    // sound drawn, pitch
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 0.5f)]
    public void ABurstPlaysARandomSoundTheThirdAtHalfPitch(int sound, float pitch)
    {
        // Finds a generator seed whose first draw picks the wanted clip. The reseed comes right
        // before the deployment because the burst chooses its sound then.
        int seed = 1;
        while (new RandomSource(seed).Range(0, 3) != sound) seed++;
        t.world.random.Reseed(seed);
        var burst = pool.DeployObject(Define.particleTouchDandelion, Vector3.Zero).GetComponent<AudioSource>();
        Assert.Same(bursts[sound], burst.clip);
        Assert.Equal(pitch, burst.pitch);
        Assert.True(burst.isPlaying);
    }

    // ---- blurs ----

    [Fact]
    public void ABlurIsPushedUpEveryFewTenthsOfASecondOnlyWhileItIsOn()
    {
        // Its first impulse acts at once: scale, then the push's two draws.
        t.world.random.Reseed(11);
        var r = new RandomSource(11);
        float scale = r.Range(0.7f, 1f);
        var push = new Vector2(r.Range(-300f, 300f), r.Range(300f, 800f));
        var blur = pool.DeployObject(Define.dandelionBlur, Vector3.Zero);
        var body = blur.GetComponent<Rigidbody2D>();
        Assert.Equal(new Vector3(scale, scale, scale), blur.transform.localScale);
        // With a mass of 1 and a start from rest, the velocity equals the impulse.
        Assert.Equal(push.X, body.velocity.X, 2);
        Assert.Equal(push.Y, body.velocity.Y, 2);

        // Gaps of 0.1 to 0.7 s allow about 4 / 0.7 = 5.7 to 40 pushes in 4 s.
        var pushes = Watch(blur, body, 4f);
        Assert.InRange(pushes.Count, 5, 40);

        // Off: parked and left alone.
        blur.SetActive(false);
        Assert.Equal(new Vector3(5000, 5000, 0), blur.transform.position);
        // Two seconds are longer than the longest gap, so a chain of pushes still running would
        // move the blur from its parking place.
        t.StepSeconds(2f);
        Assert.False(blur.activeSelf);
        Assert.Equal(new Vector3(5000, 5000, 0), blur.transform.position);

        // Back on: one push at once, then a single chain of them, never two.
        var again = pool.DeployObject(Define.dandelionBlur, Vector3.Zero);
        // The pool hands back the same object, so body still belongs to the blur being watched.
        Assert.Same(blur, again);
        Assert.True(body.velocity.Y >= 300f);
        pushes = Watch(blur, body, 6f);
        // For 6 s the bounds come from 6 / 0.7, about 8.6, and 6 / 0.1 = 60. Two chains running
        // together would tend to give gaps shorter than 0.1 s, which Watch rejects.
        Assert.InRange(pushes.Count, 8, 60);
    }

    /// <summary>Times at which the blur's velocity changed (only impulses change it), kept in the view; checks the gaps.</summary>
    private List<double> Watch(GameObject blur, Rigidbody2D body, float seconds)
    {
        var times = new List<double>();
        var last = body.velocity;
        for (int i = 0; i < seconds * 60; i++)
        {
            // Rising at 300 or more a second, the blur would otherwise pass the top edge, 960 up,
            // in little over 3 s.
            blur.transform.position = Vector3.Zero;
            t.Step();
            var v = body.velocity;
            // A push adds at least 300 upwards, so a threshold of 0.5 ignores rounding and still
            // catches the push.
            if (Vector2.Distance(v, last) > 0.5f) times.Add(t.world.time.time);
            last = v;
        }
        // A push is noticed at the end of a frame, so a gap can look up to one frame shorter or
        // longer than it is. The time before the first push is not checked.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.1 - TestWorld.Dt - 0.001, 0.7 + TestWorld.Dt + 0.001);
        return times;
    }
}

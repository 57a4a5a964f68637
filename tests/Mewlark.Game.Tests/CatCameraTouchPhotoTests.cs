/*
 * Checks the way from a paw press to a photo when prey, particles and pooled objects are in play.
 * A press on a prey's collider hands its stampType to the CatCamera and switches on its touch
 * particle, which takes the photo at its own position about 0.03 s later. Stamp choice and photo
 * are thus separate steps, and the tests step a few frames between a press and counting photos.
 * The objects a test needs are built before the rig starts.
 */
using Mewlark.Engine.Physics;
using Mewlark.Game.CatCam;
using Mewlark.Game.Core;
using Mewlark.Game.Prey;

namespace Mewlark.Game.Tests;

/// <summary>Paw hits on prey and their touch particles: which stamp the photo takes, and when the photo is taken.</summary>
public sealed class CatCameraTouchPhotoTests
{
    /// <summary>
    /// More than 800 units apart, against collider radii of 80, so a press at one spot can hit only
    /// that prey.
    /// </summary>
    private static readonly Vector3 AtA = new(-200, 300, 0), AtB = new(250, -400, 0);

    /// <summary>
    /// Two prey with different stamps, a touch manager and a small particle pool around a camera
    /// rig. Disposing the scene disposes the rig.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly CatCameraRig rig = new();
        public readonly TouchListner a, b;
        public TestWorld t => rig.t;
        public CatCamera cat => rig.cat;

        /// <summary>
        /// The pool, the manager and the prey are in place before Start, and the camera comes on
        /// last; passing false leaves it ready but off.
        /// </summary>
        public Scene(bool cameraOn = true)
        {
            t.MakePool(new() { [Define.ParticleTouchEmpty] = (TestWorld.Plain("empty"), 4) });
            new GameObject("TouchManager").AddComponent<TouchManager>();
            a = Prey("a", AtA, 3);
            b = Prey("b", AtB, 9);
            rig.Start();
            rig.MakeReady();
            if (cameraOn) cat.CameraOn();
        }

        /// <summary>
        /// The particle is a child of the prey and starts switched off, so switching it on marks a
        /// touch, and switching the prey off takes it along.
        /// </summary>
        private static TouchListner Prey(string name, Vector3 at, int stampType)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<CircleCollider2D>().radius = 80;
            go.AddComponent<Animator>();
            var prey = go.AddComponent<TouchListner>();
            prey.stampType = stampType;
            prey.touchSound = new AudioClip("touch", new float[64], 44100);
            var particle = new GameObject(name + " particle", go);
            particle.AddComponent<ParticleTouch>();
            particle.SetActive(false);
            prey.particleTouch = particle;
            return prey;
        }

        /// <summary>Photos taken so far (each is handed to the gallery once written).</summary>
        public int Photos()
        {
            // Photos are written in the background, so the count is right only after all pending
            // ones are done.
            Assert.True(cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
            return rig.gallery.Photos.Count;
        }

        public void Dispose() => rig.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachPressHandsItsPreysStampToTheCameraWithSeveralPawsDown(bool bFirst)
    {
        // The stamp left on the camera is the last one handed over: 9 when b is pressed second, 3
        // when a is.
        using var s = new Scene();
        // Two paws land in one frame, in either order; each press hands over its stamp, the later paw's last.
        if (bFirst) { s.t.Down(2, AtB); s.t.Down(1, AtA); }
        else { s.t.Down(1, AtA); s.t.Down(2, AtB); }
        s.t.Step();
        Assert.True(s.a.fingerId >= 0 && s.b.fingerId >= 0, "both prey are held");
        Assert.Equal(bFirst ? 3 : 9, s.cat.stampType);
        // Three frames are 0.05 s, longer than the particles' delay, so both have taken their
        // photo by the count.
        s.t.Step(3);
        Assert.Equal(2, s.Photos());

        // A third paw lands on the first prey again while the others rest: its stamp now.
        s.t.Up(1, AtA);
        s.t.Step(2);
        // About 22 units off the prey's centre, well within its radius of 80. In the a-then-b case
        // the stamp must change from 9 back to 3 although paw 2 still rests on b.
        s.t.Down(3, AtA + new Vector3(20, 10, 0));
        s.t.Step();
        Assert.Equal(3, s.cat.stampType);
        s.t.Step(3);
        Assert.Same(s.cat.stamps[3], s.cat.stamp.texture);
        Assert.Equal(3, s.Photos());
    }

    [Fact]
    public void ATouchParticleTakesItsPhotoThreeHundredthsOfASecondLaterWhereItIs()
    {
        // The particle is switched on directly, without a paw, so only its own delay is measured.
        // One frame is 0.017 s, short of 0.03; two are 0.033, just past it.
        using var s = new Scene();
        var particle = s.a.particleTouch;
        var shutter = s.cat.catCameraShutter;
        particle.SetActive(true);
        Assert.False(shutter.activeSelf);
        s.t.Step(); // 1/60 s: not yet
        Assert.False(shutter.activeSelf);
        Assert.Equal(0, s.Photos());
        s.t.Step(); // 2/60 s: due
        Assert.True(shutter.activeSelf);
        Assert.Equal(1, s.Photos());
        // The stamp goes where the particle was.
        Assert.Equal(new Vector2(AtA.X, AtA.Y) * CatCamera.StampPositionFactor, s.cat.stampRectTransform.anchoredPosition);
    }

    [Fact]
    public void WithTheCameraOffATouchParticleTakesNoPhoto()
    {
        using var s = new Scene(cameraOn: false);
        s.t.Down(1, AtA);
        s.t.Down(2, AtB);
        s.t.StepSeconds(0.2f);
        // The particle being on proves the press did reach the prey, so the missing photo is due
        // to the camera being off and not to a missed hit.
        Assert.True(s.a.particleTouch.activeSelf);
        Assert.Equal(0, s.Photos());
        Assert.False(s.cat.catCameraShutter.activeSelf);
    }

    [Fact]
    public void ATouchParticleSwitchedOffWithItsPreyStaysOffWhenThePreyComesBack()
    {
        using var s = new Scene();
        var particle = s.a.particleTouch;
        particle.SetActive(true);
        s.t.StepSeconds(0.1f);
        Assert.Equal(1, s.Photos());

        s.a.gameObject.SetActive(false);
        // Checks activeSelf, not just the hierarchy: the particle must switch itself off when its
        // parent goes, or it would come back with the prey and take a second photo.
        Assert.False(particle.activeSelf);
        s.a.gameObject.SetActive(true);
        Assert.False(particle.activeInHierarchy);
        // Well past the particle's delay, so a particle that had come back would have raised the
        // count to 2.
        s.t.StepSeconds(0.1f);
        Assert.Equal(1, s.Photos());
    }

    [Theory]
    // whether the paw on the seed goes down before the paw on the plant within the frame
    [InlineData(true)]
    [InlineData(false)]
    public void ASeedsPhotoIsTakenWhereItWasPawedThoughItsPoolSlotIsReusedAtOnce(bool seedFirst)
    {
        // The seed pool has a single slot, so the seed thrown by the plant has to reuse the object
        // that was just pawed. A photo that looked up the seed's position later would find the new
        // seed's place.
        using var rig = new CatCameraRig();
        var t = rig.t;
        var look = new Sprite(new Texture(1, 1), new Vector2(100, 140));
        t.MakePool(new()
        {
            [Define.ParticleTouchEmpty] = (TestWorld.Plain("empty"), 4),
            [Define.particleTouchNoLoop] = (TestWorld.Plain("flash"), 2),
            [Define.dandelionSeed] = (new Prefab("dandelionSeed", () =>
            {
                var go = new GameObject("dandelionSeed");
                go.SetActive(false);
                go.AddComponent<SpriteRenderer>().sprite = look;
                go.AddComponent<CircleCollider2D>().radius = 70;
                go.AddComponent<Animator>();
                var seed = go.AddComponent<DadelionSeed>();
                seed.sprites = new[] { look };
                seed.stampType = 10;
                return go;
            }), 1),
        });
        new GameObject("TouchManager").AddComponent<TouchManager>();
        var anchor = new GameObject("Anchor");
        var plantObject = new GameObject("Dandelion", anchor);
        // The plant is about 424 units from the seed's spot, more than both radii together (120 +
        // 70), so each paw hits one of them.
        plantObject.transform.localPosition = new Vector3(0, 700, 0);
        plantObject.AddComponent<CircleCollider2D>().radius = 120;
        plantObject.AddComponent<Animator>();
        plantObject.AddComponent<AudioSource>();
        var plant = plantObject.AddComponent<DandelionGroup>();
        plant.positionAnchor = anchor.transform;
        rig.Start();
        rig.MakeReady();
        rig.cat.CameraOn();
        t.Step();
        plant.timerDandelionSeed = 100f; // no seed of its own in the meantime

        var seedAt = new Vector3(300, 400, 0);
        ObjectPool.instance.DeployObject(Define.dandelionSeed, seedAt);
        var plantAt = plantObject.transform.position;
        // The paw on the seed sends it off; the paw on the plant throws a new seed, which takes the same slot.
        if (seedFirst) { t.Down(1, seedAt); t.Down(2, plantAt); }
        else { t.Down(2, plantAt); t.Down(1, seedAt); }
        t.Step();
        t.StepSeconds(0.2f);

        Assert.True(rig.cat.FinishPendingPhotos(TimeSpan.FromSeconds(10)));
        // One photo only: the pawed plant and the newly thrown seed must not add their own.
        Assert.Single(rig.gallery.Photos);
        Assert.Equal(10, rig.cat.stampType);
        // The seed's place at the moment of the press, (300, 400) times the factor, whichever paw
        // came first.
        Assert.Equal(new Vector2(seedAt.X, seedAt.Y) * CatCamera.StampPositionFactor, rig.cat.stampRectTransform.anchoredPosition);
    }
}

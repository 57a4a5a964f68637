/*
 * Runs a particle emitter frame by frame in a World and checks how many particles live, where they
 * are and when the stop notice comes. Tests build the emitter through Emitter, set it up before
 * world.Load and then advance time, mostly with Run, whose frames last 1/60 s, so frame counts
 * stand for seconds (30 is 0.5 s). Sample builds a world of its own to compare seeded runs.
 * ParticleStopProbe sits on the emitter's object and records the notices that the timing tests
 * read.
 */
using System.Numerics;
using Mewlark.Engine.Animation;
using Mewlark.Engine.Particles;
using Mewlark.Engine.Rendering;
using Mewlark.TestSupport;

namespace Mewlark.Engine.Tests;

/// <summary>Notes each stop notice with the emitter's particle count at that moment.</summary>
internal sealed class ParticleStopProbe : Behaviour, IParticleStopHandler
{
    /// <summary>
    /// Filled in step with frames: the same index in both lists describes the same notice.
    /// </summary>
    public readonly List<int> countsAtNotice = new();
    public readonly List<int> frames = new();
    public void OnParticleSystemStopped()
    {
        countsAtNotice.Add(GetComponent<ParticleSystem>().particleCount);
        frames.Add(world.time.frameCount);
    }
}

public sealed class ParticleSystemTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private World world = new();
    public void Dispose() => world.Dispose();

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>
    /// Rate zero leaves bursts as the only source until a test sets a rate, and speed zero keeps
    /// particles where they were born, so counts and places can be worked out by hand.
    /// </summary>
    private static ParticleSystem Emitter(string name = "fx", float lifetime = 1f, float speed = 0f)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.startLifetime = lifetime;
        ps.startSpeed = speed;
        return ps;
    }

    /// <summary>
    /// The 10 s lifetime outlasts the longest case, 66 frames or 1.1 s, so nothing dies and the
    /// count equals all that was released. The repeated burst falls at 0, 0.1 and 0.2 s, giving 3 ·
    /// 3 = 9.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 5, 1, 30, 5)]    // one burst at the start
    [InlineData(false, 3, 3, 3, 30, 9)]    // repeated three times, 0.1 s apart
    [InlineData(true, 4, 4, 1, 66, 12)]    // a looping 0.5 s cycle bursts at 0, 0.5 and 1.0
    public void BurstsReleaseTheirCount(bool looping, int min, int max, int cycles, int frames, int expected)
    {
        var ps = Emitter(lifetime: 10f);
        ps.looping = looping;
        ps.duration = 0.5f;
        ps.bursts.Add(new ParticleBurst(0f, min, max, cycles, 0.1f));
        world.Load();
        Run(frames);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void RandomBurstCountStaysInItsRangeAndAFullBufferDropsTheRest()
    {
        var ps = Emitter(lifetime: 10f);
        ps.looping = true;
        ps.duration = 0.1f;
        // The 121 frames hold about twenty cycles of 0.1 s, so at the middle of the range some 80
        // particles are asked for, and none dies in that time. Settling at exactly 50 shows that
        // the surplus is dropped.
        ps.bursts.Add(new ParticleBurst(0f, 2, 6));
        ps.maxParticles = 50;
        world.Load();
        Run(1);
        Assert.InRange(ps.particleCount, 2, 6);
        Run(120);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void AnEffectFirstPlayedLongAfterTheSceneStartedBurstsStopsAndNotifiesWithoutAllocating()
    {
        // A pooled one-shot: off while the scene starts, first switched on in play; it switches itself off.
        var ps = Emitter(lifetime: 0.2f);
        ps.looping = false;
        ps.duration = 0.1f;
        ps.maxParticles = 40;
        ps.bursts.Add(new ParticleBurst(0f, 30));
        ps.stopAction = ParticleStopAction.Disable;
        var probe = ps.gameObject.AddComponent<ParticleStopProbe>();
        // Room is made up front because a List that grows on Add allocates, and the probe adds
        // during the measured stretch.
        probe.countsAtNotice.Capacity = probe.frames.Capacity = 4;
        ps.gameObject.SetActive(false);
        world.Load();
        Run(10);

        long before = Allocations.SoFar;
        ps.gameObject.SetActive(true);
        Run(1);
        // Read now, since particles with a 0.2 s life are gone after some 12 frames. The
        // assertions wait until the allocation total has been read, which keeps their own
        // allocations out of it.
        int burst = ps.particleCount;
        Run(40);
        Assert.Equal(0, Allocations.SoFar - before);
        Assert.Equal(30, burst);
        Assert.Single(probe.frames);
        Assert.False(ps.gameObject.activeSelf);
    }

    [Fact]
    public void NonLoopingEmitterNotifiesOnceAfterItsLastParticleDiedAndNeverAtSwitchOff()
    {
        var ps = Emitter(lifetime: 1f);
        ps.looping = false;
        ps.duration = 0.5f;
        ps.bursts.Add(new ParticleBurst(0f, 3));
        var probe = ps.gameObject.AddComponent<ParticleStopProbe>();
        world.Load();

        // Frame 50 is past the 0.5 s duration (frame 30) but before the particles die at 1 s, so a
        // notice sent when emission ends would already be in the probe.
        Run(50);
        Assert.True(ps.isPlaying);
        Assert.Equal(3, ps.particleCount);
        Assert.Empty(probe.frames);
        Run(20);
        Assert.Equal(new[] { 0 }, probe.countsAtNotice);
        // Born in the first step with a life of 1 s, the particles end near frame 60; the spare
        // frames absorb rounding from adding 1/60 again and again.
        Assert.InRange(probe.frames[0], 60, 62);
        Assert.True(ps.isStopped);
        Run(120);
        Assert.Single(probe.frames);

        // Switched off mid-run: particles vanish quietly; on again, it plays afresh and notifies once more.
        ps.gameObject.SetActive(false);
        // No Play call follows, so the replay rests on the emitter starting by itself when
        // enabled. The next 20 frames stop short of the 1 s lifetime, so the second switch-off
        // happens with particles still alive.
        ps.gameObject.SetActive(true);
        Run(20);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Run(120);
        Assert.Single(probe.frames);
        ps.gameObject.SetActive(true);
        Run(90);
        Assert.Equal(2, probe.frames.Count);
    }

    [Fact]
    public void StoppingALoopingEmitterNotifiesOnceTheLastParticleHasDied()
    {
        var ps = Emitter(lifetime: 0.5f);
        ps.rateOverTime = 20f;
        var probe = ps.gameObject.AddComponent<ParticleStopProbe>();
        world.Load();
        Run(60);
        Assert.True(ps.particleCount > 5);
        ps.Stop();
        Assert.False(ps.isPlaying);
        int stoppedAt = world.time.frameCount;
        Run(10);
        Assert.Empty(probe.frames);
        Assert.True(ps.particleCount > 0);
        Run(30);
        Assert.Single(probe.frames);
        // Births are 0.05 s or 3 frames apart, so the youngest particle is up to 3 frames old at
        // Stop and has roughly 27 to 30 frames left; the limits add a little slack.
        Assert.InRange(probe.frames[0] - stoppedAt, 25, 32);
        Assert.Equal(0, probe.countsAtNotice[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ComingOnRestartsFromTimeZeroOnlyWithPlayOnEnable(bool playOnEnable)
    {
        var ps = Emitter(lifetime: 10f);
        ps.duration = 1f;
        ps.bursts.Add(new ParticleBurst(0f, 2));
        ps.bursts.Add(new ParticleBurst(0.5f, 3));
        ps.playOnEnable = playOnEnable;
        world.Load();
        if (!playOnEnable) ps.Play();
        Run(40);
        Assert.Equal(5, ps.particleCount);

        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        Run(1);
        // One frame after a restart from zero only the burst at 0 s is due, hence 2 and not 5. An
        // emitter that resumed at 0.67 s would release neither burst and show a much later time.
        Assert.Equal(playOnEnable ? 2 : 0, ps.particleCount);
        Assert.Equal(playOnEnable, ps.isPlaying);
        Assert.Equal(playOnEnable ? Frame : 0f, ps.time, 4);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 5f, 2f)]
    [InlineData(ParticleSimulationSpace.World, 0f, 1f)]
    public void LocalParticlesFollowTheEmitterAndWorldParticlesStayBehind(ParticleSimulationSpace space, float expectedX, float expectedSize)
    {
        var parent = new GameObject("rig");
        var ps = Emitter(lifetime: 10f);
        ps.transform.SetParent(parent.transform, false);
        ps.simulationSpace = space;
        ps.startSize = 1f;
        ps.bursts.Add(new ParticleBurst(0f, 1));
        world.Load();
        Run(1);
        // Moving the rig instead of the emitter makes a local particle follow through the
        // hierarchy, to x = 5 and size 1 · 2 = 2.
        parent.transform.localPosition = new Vector3(5, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        Run(5);
        var p = ps.GetParticle(0);
        Assert.Equal(expectedX, p.position.X, 4);
        var b = ps.bounds;
        Assert.True(b.Contains(p.position));
        Assert.True(b.width >= expectedSize);
        var queue = new RenderQueue();
        queue.Begin();
        ps.Collect(queue);
        Assert.Equal(1, queue.count);
        var q = queue.quads[0];
        Assert.Equal(expectedSize, q.p3.X - q.p0.X, 4); // an unrotated square as wide as its size, scaled like a sprite in local space
    }

    [Fact]
    public void WorldParticlesFallWithGravityAndAreBornAlongTheEmittersPath()
    {
        var ps = Emitter(lifetime: 5f);
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.rateOverTime = 600f; // ten a frame
        ps.gravity = new Vector2(0, -10f);
        world.Load();
        Run(1);
        ps.Stop();
        ps.transform.localPosition = new Vector3(1, 0, 0);
        ps.Play();
        Run(1);
        ps.transform.localPosition = new Vector3(2, 0, 0);
        Run(1);
        // The last frame's ten were born spread between x = 1 and x = 2, not all at 2.
        var xs = Enumerable.Range(0, ps.particleCount).Select(i => ps.GetParticle(i).position.X).Where(x => x > 1.001f).ToList();
        // Earlier births lie at x = 1 or less and stay there, having no speed and gravity along Y
        // alone, so the filter keeps the last frame's. Nine are enough because one may be born
        // right at x = 1.
        Assert.True(xs.Count >= 9);
        Assert.True(xs.Min() < 1.3f && xs.Max() > 1.9f);
        Run(30);
        // Particles born in the first three frames have fallen for at least 0.5 s by now, about ½
        // · 10 · 0.5² = 1.25 units.
        Assert.True(ps.GetParticle(0).position.Y < -1f);
    }

    /// <summary>
    /// The array starts with the particle count, followed by x, y and size for each particle, so
    /// comparing two arrays also compares how many were born.
    /// </summary>
    private static float[] Sample(int worldSeed, int? emitterSeed)
    {
        using var w = new World(seed: worldSeed);
        var ps = Emitter(speed: 0f);
        ps.startSpeed = (1f, 3f);
        ps.startSize = (0.5f, 1.5f);
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 2f;
        ps.randomSeed = emitterSeed;
        ps.bursts.Add(new ParticleBurst(0f, 4, 8));
        ps.rateOverTime = 30f;
        w.Load();
        for (int i = 0; i < 20; i++) w.Step(Frame);
        var values = new List<float> { ps.particleCount };
        for (int i = 0; i < ps.particleCount; i++)
        {
            var p = ps.GetParticle(i);
            values.Add(p.position.X); values.Add(p.position.Y); values.Add(p.size);
        }
        return values.ToArray();
    }

    [Fact]
    public void SeededRunsRepeatExactly()
    {
        world.Dispose();
        Assert.Equal(Sample(7, null), Sample(7, null));
        // Without a seed of its own the emitter depends on the world's, so 7 and 8 differ; with 42
        // set, the world's seed has no influence.
        Assert.NotEqual(Sample(7, null), Sample(8, null));
        Assert.Equal(Sample(7, 42), Sample(8, 42));
        world = new World();
    }

    [Fact]
    public void LifetimeCurvesShapeSizeAndColour()
    {
        var ps = Emitter(lifetime: 1f);
        ps.startColor = new Color(1, 0.5f, 0, 1);
        ps.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        ps.colorOverLifetime = Gradient.FadeOut();
        ps.bursts.Add(new ParticleBurst(0f, 1));
        world.Load();
        // Two steps of 0.25 s reach age 0.5 of a 1 s life without rounding, so the colour can be
        // compared exactly: the fade halves the alpha and leaves red, green and blue alone.
        world.Step(0.25f);
        world.Step(0.25f);
        var p = ps.GetParticle(0);
        Assert.Equal(0.5f, p.size, 3);
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f).ToVector4(), p.color.ToVector4());
    }

    [Fact]
    public void SteadyEmissionDoesNotAllocate()
    {
        var ps = Emitter(lifetime: 0.5f, speed: 2f);
        ps.rateOverTime = 120f;
        ps.bursts.Add(new ParticleBurst(0.2f, 5, 10));
        ps.duration = 0.4f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.sizeOverLifetime = AnimationCurve.EaseOut(0, 1, 1, 0);
        ps.colorOverLifetime = Gradient.FadeOut();
        ps.rotationOverLifetime = (-90f, 90f);
        ps.gravity = new Vector2(0, -3);
        ps.drag = 0.5f;
        world.Load();
        var sim = world.GetSystem<ParticleSimulation>();
        var queue = new RenderQueue();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ps.transform.localPosition = new Vector3(i % 50, 0, 0);
                // Steps the particle simulation alone, so the measured bytes come from particles,
                // collecting and bounds and not from the rest of the world.
                sim.Step(world);
                queue.Begin();
                ps.Collect(queue);
                _ = ps.bounds;
            }
        }
        Run(1);
        Frames(300);
        long before = Allocations.SoFar;
        Frames(600);
        Assert.Equal(0, Allocations.SoFar - before);
        // At 120 a second and a 0.5 s life about 60 are alive, bursts aside, so this shows that
        // the measured frames had real work to do.
        Assert.True(ps.particleCount > 30);
    }
}

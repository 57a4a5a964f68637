using System.Numerics;
using Mewlark.Engine.Animation;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Particles;

/// <summary>A live particle as game code and tools see it: world position and velocity, current size and colour.</summary>
public readonly struct ParticleInfo
{
    public readonly Vector2 position;
    public readonly Vector2 velocity;
    public readonly float age, lifetime, size, rotation;
    public readonly Color color;

    internal ParticleInfo(Vector2 position, Vector2 velocity, float age, float lifetime, float size, float rotation, Color color)
    {
        this.position = position; this.velocity = velocity; this.age = age; this.lifetime = lifetime;
        this.size = size; this.rotation = rotation; this.color = color;
    }
}

/// <summary>
/// An emitter of small sprites, drawn through the render queue like a sprite renderer. Settings are plain
/// fields grouped as modules; particles are stored in one buffer of <see cref="maxParticles"/> made when it
/// first plays, so a running emitter does not allocate. Sizes, speeds and shape measures are in the object's
/// units, so its scale applies to them as it does to a sprite.
/// </summary>
public class ParticleSystem : Renderer
{
    // ---- main ----
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    public bool looping = true;
    /// <summary>Plays from the start (time 0, no particles) every time the object comes on.</summary>
    public bool playOnEnable = true;
    public float startDelay;
    public MinMax startLifetime = 5f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 1f;
    /// <summary>Degrees, counter-clockwise.</summary>
    public MinMax startRotation = 0f;
    public Color startColor = Color.White;
    /// <summary>When set, each particle starts at a random colour between <see cref="startColor"/> and this.</summary>
    public Color? startColor2;
    /// <summary>World units per second squared.</summary>
    public Vector2 gravity;
    /// <summary>Fraction of speed lost per second (exponential damping rate).</summary>
    public float drag;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public int maxParticles = 1000;
    public float simulationSpeed = 1f;
    /// <summary>Runs on real time (UI effects while the game is paused).</summary>
    public bool useUnscaledTime;
    public ParticleStopAction stopAction = ParticleStopAction.None;
    /// <summary>With a seed, every play draws the same particles; without, they come from the world's generator.</summary>
    public int? randomSeed;

    // ---- emission ----
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    // ---- shape (in the object's frame) ----
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Circle radius, or half the width of the cone's base.</summary>
    public float shapeRadius;
    /// <summary>Cone spread either side of the direction, degrees.</summary>
    public float shapeAngle = 25f;
    /// <summary>Direction of cone and edge emission, degrees counter-clockwise from +x (90 = up).</summary>
    public float shapeDirection = 90f;
    /// <summary>Edge length.</summary>
    public float shapeLength = 1f;
    /// <summary>Circle: emit from the rim only.</summary>
    public bool shapeEmitFromEdge;

    // ---- over lifetime (curves over normalised age 0..1) ----
    /// <summary>Multiplier of the start size; null for none.</summary>
    public AnimationCurve sizeOverLifetime;
    /// <summary>Multiplies the start colour; null for none.</summary>
    public Gradient colorOverLifetime;
    /// <summary>Degrees per second, drawn per particle.</summary>
    public MinMax rotationOverLifetime = 0f;

    // ---- rendering ----
    /// <summary>The picture of each particle (its aspect and pivot are kept); plain squares without one.</summary>
    public Sprite texture;

    private struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size, rotation, angularVelocity;
        public Color color;
    }

    private Particle[] items;
    private int count;
    private bool playing, paused, pendingStop, fresh;
    private float playTime;
    private double emitCarry;
    private RandomSource seeded;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    // Made with the system, so its first stop notice allocates nothing.
    private readonly List<IParticleStopHandler> handlerScratch = new(2);

    // Values of the current frame, set before simulating or emitting.
    private Matrix4x4 frameMatrix;
    private Vector2 frameGravity;
    private Vector3 framePosition;
    private float frameAngle, frameScale;

    // ---- state ----

    /// <summary>Playing and not paused; stays true after emission ends until the last particle of a finished run dies.</summary>
    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    public bool isEmitting => playing && !paused && playTime < EmissionEnd;
    public bool isStopped => !playing && !paused && count == 0;
    public int particleCount => count;
    /// <summary>Seconds since it started playing (the start delay included).</summary>
    public float time => playTime;
    public bool IsAlive() => playing || count > 0;

    private float EmissionEnd => looping ? float.PositiveInfinity : startDelay + MathF.Max(duration, MinDuration);
    private const float MinDuration = 1e-3f;

    // ---- control; each applies to emitters on child objects too unless told otherwise ----

    /// <summary>Starts from time 0 (keeping particles still alive), resumes when paused; nothing when already playing.</summary>
    public void Play(bool withChildren = true) => Apply(Op.Play, withChildren);

    /// <summary>Stops emitting; the stop notice follows once the last particle has died (at once with <paramref name="clear"/>).</summary>
    public void Stop(bool withChildren = true, bool clear = false) => Apply(clear ? Op.StopClear : Op.Stop, withChildren);

    /// <summary>Removes every particle; emission goes on.</summary>
    public void Clear(bool withChildren = true) => Apply(Op.Clear, withChildren);

    /// <summary>Freezes emission and particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => Apply(Op.Pause, withChildren);

    /// <summary>Clears and plays from the start, without a stop notice for the run it cuts short.</summary>
    public void Restart(bool withChildren = true) => Apply(Op.Restart, withChildren);

    /// <summary>Releases <paramref name="n"/> particles now from the shape, playing or not.</summary>
    public void Emit(int n)
    {
        if (!gameObject.activeInHierarchy || n <= 0) return;
        EnsureCapacity();
        PrepareFrame();
        for (int i = 0; i < n; i++) if (!Spawn(0f, 1f)) break;
    }

    public ParticleInfo GetParticle(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        ref var p = ref items[index];
        float n = p.age / p.lifetime;
        float size = p.size * (sizeOverLifetime?.Evaluate(n) ?? 1f);
        var color = colorOverLifetime == null ? p.color : p.color * colorOverLifetime.Evaluate(n);
        if (simulationSpace == ParticleSimulationSpace.World)
            return new ParticleInfo(p.position, p.velocity, p.age, p.lifetime, size, p.rotation, color);
        var m = transform.localToWorldMatrix;
        return new ParticleInfo(PlaneProjection.Project(m, p.position), Linear(m, p.velocity), p.age, p.lifetime, size, p.rotation, color);
    }

    private enum Op { Play, Stop, StopClear, Clear, Pause, Restart }

    private void Apply(Op op, bool withChildren)
    {
        ApplySelf(op);
        if (withChildren) ApplyToChildren(transform, op);
    }

    private static void ApplyToChildren(Transform t, Op op)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var comps = kids[i].gameObject.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleSystem ps && !ps.destroyed) ps.ApplySelf(op);
            ApplyToChildren(kids[i], op);
        }
    }

    private void ApplySelf(Op op)
    {
        switch (op)
        {
            case Op.Play:
                if (!gameObject.activeInHierarchy) return;
                if (paused) { paused = false; return; }
                if (!playing) StartPlaying();
                break;
            case Op.Stop:
            case Op.StopClear:
                if (op == Op.StopClear) count = 0;
                paused = false;
                if (playing) { playing = false; pendingStop = true; }
                break;
            case Op.Clear:
                count = 0;
                break;
            case Op.Pause:
                if (playing || count > 0) paused = true;
                break;
            case Op.Restart:
                if (!gameObject.activeInHierarchy) return;
                count = 0;
                StartPlaying();
                break;
        }
    }

    private void StartPlaying()
    {
        playing = true;
        paused = false;
        pendingStop = false;
        fresh = true;
        playTime = 0f;
        emitCarry = 0;
        hasLastPosition = false;
        if (randomSeed is int seed) seeded = new RandomSource(seed);
        EnsureCapacity();
    }

    protected override void OnEnable()
    {
        if (!playOnEnable) return;
        count = 0;
        StartPlaying();
    }

    protected override void OnDisable()
    {
        // Switched off: everything goes quietly, with no stop notice.
        count = 0;
        playing = paused = pendingStop = false;
        playTime = 0f;
        hasLastPosition = false;
    }

    /// <summary>Makes the particle buffer now, ahead of the first play (see <see cref="ParticleSimulation"/>).</summary>
    internal void PrepareBuffer() => EnsureCapacity();

    private void EnsureCapacity()
    {
        int cap = System.Math.Max(1, maxParticles);
        if (items != null && items.Length == cap) return;
        var next = new Particle[cap];
        if (items != null)
        {
            count = System.Math.Min(count, cap);
            Array.Copy(items, next, count);
        }
        else count = 0;
        items = next;
    }

    // ---- simulation ----

    internal void Simulate(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (paused) return;
        float dt = MathF.Max(0f, (useUnscaledTime ? unscaledDeltaTime : scaledDeltaTime) * simulationSpeed);
        if (playing || count > 0)
        {
            EnsureCapacity();
            PrepareFrame();
            Age(dt);
            if (playing) EmitOver(dt);
            lastPosition = framePosition;
            hasLastPosition = true;
            if (playing && !looping && playTime >= EmissionEnd && count == 0) { playing = false; pendingStop = true; }
        }
        if (pendingStop && !playing && count == 0) NotifyStopped();
    }

    private void PrepareFrame()
    {
        var t = transform;
        frameMatrix = t.localToWorldMatrix;
        framePosition = new Vector3(frameMatrix.M41, frameMatrix.M42, frameMatrix.M43);
        ref readonly var m = ref frameMatrix;
        if (simulationSpace == ParticleSimulationSpace.Local)
        {
            // Gravity pulls in world units: carry it into the object's frame.
            float det = m.M11 * m.M22 - m.M21 * m.M12;
            frameGravity = MathF.Abs(det) < 1e-12f ? gravity
                : new Vector2((m.M22 * gravity.X - m.M21 * gravity.Y) / det, (-m.M12 * gravity.X + m.M11 * gravity.Y) / det);
        }
        else
        {
            frameGravity = gravity;
            frameAngle = MathF.Atan2(m.M12, m.M11) * Mathx.Rad2Deg;
            var s = t.lossyScale;
            frameScale = (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
        }
    }

    private void Age(float dt)
    {
        if (count == 0) return;
        float damp = drag > 0f ? MathF.Exp(-drag * dt) : 1f;
        var g = frameGravity * dt;
        var arr = items;
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref arr[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + g) * damp;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            if (j != i) arr[j] = p;
            j++;
        }
        count = j;
    }

    private void EmitOver(float dt)
    {
        float e0 = playTime - startDelay;
        playTime += dt;
        float e1 = playTime - startDelay;
        if (e1 < 0f) return; // still waiting out the start delay
        bool first = fresh;
        fresh = false;
        float cycle = MathF.Max(duration, MinDuration);
        float lo = MathF.Max(e0, 0f);
        float hi = looping ? e1 : MathF.Min(e1, cycle);
        if (hi < lo || (!looping && lo >= cycle && !first)) return;

        if (rateOverTime > 0f && hi > lo)
        {
            double a0 = emitCarry, a1 = a0 + (double)rateOverTime * (hi - lo);
            long n1 = (long)Math.Floor(a1);
            for (long k = 1; k <= n1; k++)
            {
                float born = lo + (float)((k - a0) / rateOverTime);
                if (!Spawn(e1 - born, dt)) break;
            }
            emitCarry = a1 - n1;
        }

        if (bursts.Count == 0) return;
        if (!looping) { Bursts(lo, hi, first, 0f, e1, dt, cycle, false); return; }
        long c0 = (long)MathF.Floor(lo / cycle), c1 = (long)MathF.Floor(hi / cycle);
        if (c1 - c0 > 3) c0 = c1 - 3;
        for (long c = c0; c <= c1; c++)
        {
            float start = c * cycle;
            Bursts(lo - start, hi - start, first && c == c0, start, e1, dt, cycle, true);
        }
    }

    /// <summary>Bursts whose time within the cycle lies in (lo, hi] ([lo, hi] on the first step of a play).</summary>
    private void Bursts(float lo, float hi, bool includeLow, float cycleStart, float now, float dt, float cycle, bool wraps)
    {
        var rng = seeded ?? gameObject.world.random;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int reps = System.Math.Max(1, burst.cycles);
            for (int r = 0; r < reps; r++)
            {
                float bt = burst.time + r * MathF.Max(burst.interval, 0f);
                if (wraps ? bt >= cycle : bt > cycle) break;
                if (bt > hi) break;
                if (!(bt > lo || (includeLow && bt >= lo))) continue;
                int n = burst.minCount == burst.maxCount ? burst.minCount : rng.Range(System.Math.Min(burst.minCount, burst.maxCount), System.Math.Max(burst.minCount, burst.maxCount) + 1);
                float age = now - (cycleStart + bt);
                for (int i = 0; i < n; i++) if (!Spawn(age, dt)) return;
            }
        }
    }

    /// <summary>One new particle that has already lived <paramref name="age"/> seconds of a frame of <paramref name="dt"/>; false when the buffer is full.</summary>
    private bool Spawn(float age, float dt)
    {
        if (count >= items.Length) return false;
        var rng = seeded ?? gameObject.world.random;
        float lifetime = startLifetime.Draw(rng);
        float speed = startSpeed.Draw(rng);
        float size = startSize.Draw(rng);
        float rotation = startRotation.Draw(rng);
        float spin = rotationOverLifetime.Draw(rng);
        var color = startColor2 is Color c2 ? Color.Lerp(startColor, c2, rng.value) : startColor;
        ShapePoint(rng, out var pos, out var dir);
        if (lifetime <= 0f || age >= lifetime) return true;

        var vel = dir * speed;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            // Born where the emitter was at that moment of the frame, so a moving emitter leaves an even trail.
            var origin = framePosition;
            if (hasLastPosition && dt > 0f) origin = Vector3.Lerp(lastPosition, framePosition, Mathx.Clamp01(1f - age / dt));
            pos = new Vector2(origin.X, origin.Y) + Linear(frameMatrix, pos);
            vel = Linear(frameMatrix, vel);
            size *= frameScale;
            rotation += frameAngle;
        }

        ref var p = ref items[count++];
        p.lifetime = lifetime;
        p.size = size;
        p.color = color;
        p.angularVelocity = spin;
        p.age = age;
        if (age > 0f)
        {
            vel = (vel + frameGravity * age) * (drag > 0f ? MathF.Exp(-drag * age) : 1f);
            pos += vel * age;
            rotation += spin * age;
        }
        p.position = pos;
        p.velocity = vel;
        p.rotation = rotation;
        return true;
    }

    private void ShapePoint(RandomSource rng, out Vector2 pos, out Vector2 dir)
    {
        float along = shapeDirection * Mathx.Deg2Rad;
        var forward = new Vector2(MathF.Cos(along), MathF.Sin(along));
        var across = new Vector2(-forward.Y, forward.X);
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                float a = rng.Range(0f, 360f) * Mathx.Deg2Rad;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float r = shapeEmitFromEdge ? shapeRadius : shapeRadius * MathF.Sqrt(rng.value);
                pos = dir * r;
                break;
            }
            case ParticleShape.Cone:
            {
                pos = shapeRadius > 0f ? across * rng.Range(-shapeRadius, shapeRadius) : Vector2.Zero;
                float a = along + rng.Range(-shapeAngle, shapeAngle) * Mathx.Deg2Rad;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                break;
            }
            case ParticleShape.Edge:
                pos = across * rng.Range(-0.5f * shapeLength, 0.5f * shapeLength);
                dir = forward;
                break;
            default:
            {
                float a = rng.Range(0f, 360f) * Mathx.Deg2Rad;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = Vector2.Zero;
                break;
            }
        }
    }

    private void NotifyStopped()
    {
        pendingStop = false;
        handlerScratch.Clear();
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IParticleStopHandler h && comps[i] is Behaviour b && b.isActiveAndEnabled) handlerScratch.Add(h);
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            try { handlerScratch[i].OnParticleSystemStopped(); }
            catch (Exception e) { Log.Error($"Particle stop notice on {gameObject.name} failed: {e}"); }
        }
        handlerScratch.Clear();
        if (destroyed || !gameObject.activeInHierarchy) return;
        if (stopAction == ParticleStopAction.Disable) gameObject.SetActive(false);
        else if (stopAction == ParticleStopAction.Destroy) Destroy(gameObject);
    }

    // ---- drawing ----

    private static Vector2 Linear(in Matrix4x4 m, Vector2 v) => new(v.X * m.M11 + v.Y * m.M21, v.X * m.M12 + v.Y * m.M22);

    protected internal override void Collect(RenderQueue queue)
    {
        if (count == 0) return;
        var spr = texture;
        Texture tex = EngineObject.Alive(spr) && EngineObject.Alive(spr.texture) ? spr.texture : null;
        Vector2 uv0 = spr?.uvMin ?? Vector2.Zero, uv1 = spr?.uvMax ?? Vector2.One;
        float aspect = spr != null && spr.size.X > 0f ? spr.size.Y / spr.size.X : 1f;
        var pivot = spr?.pivot ?? new Vector2(0.5f, 0.5f);
        bool local = simulationSpace == ParticleSimulationSpace.Local;
        var m = transform.localToWorldMatrix;
        var arr = items;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref arr[i];
            float n = p.age / p.lifetime;
            float w = p.size * (sizeOverLifetime?.Evaluate(n) ?? 1f);
            var color = colorOverLifetime == null ? p.color : p.color * colorOverLifetime.Evaluate(n);
            if (w == 0f || color.a <= 0f) continue;
            float h = w * aspect;
            float x0 = -pivot.X * w, x1 = x0 + w, y0 = -pivot.Y * h, y1 = y0 + h;
            float rad = p.rotation * Mathx.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            var c = p.position;
            Vector2 ll = c + new Vector2(x0 * cos - y0 * sin, x0 * sin + y0 * cos);
            Vector2 ul = c + new Vector2(x0 * cos - y1 * sin, x0 * sin + y1 * cos);
            Vector2 ur = c + new Vector2(x1 * cos - y1 * sin, x1 * sin + y1 * cos);
            Vector2 lr = c + new Vector2(x1 * cos - y0 * sin, x1 * sin + y0 * cos);
            if (local) { ll = PlaneProjection.Project(m, ll); ul = PlaneProjection.Project(m, ul); ur = PlaneProjection.Project(m, ur); lr = PlaneProjection.Project(m, lr); }
            queue.AddQuad(this, tex, ll, ul, ur, lr, uv0, uv1, color, sortingLayer, sortingOrder);
        }
    }

    /// <summary>World box around the live particles (a point at the object when there are none).</summary>
    public override Rect bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            if (count == 0) return new Rect(m.M41, m.M42, 0f, 0f);
            var spr = texture;
            float aspect = spr != null && spr.size.X > 0f ? spr.size.Y / spr.size.X : 1f;
            var pivot = spr?.pivot ?? new Vector2(0.5f, 0.5f);
            // Farthest a corner can be from the particle's centre, whatever its rotation.
            float reach = MathF.Max(1f, aspect) * 1.4143f * MathF.Max(MathF.Max(pivot.X, 1f - pivot.X), MathF.Max(pivot.Y, 1f - pivot.Y));
            bool local = simulationSpace == ParticleSimulationSpace.Local;
            float scale = local ? MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22)) : 1f;
            float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
            for (int i = 0; i < count; i++)
            {
                ref var p = ref items[i];
                var c = local ? PlaneProjection.Project(m, p.position) : p.position;
                float e = MathF.Abs(p.size * (sizeOverLifetime?.Evaluate(p.age / p.lifetime) ?? 1f)) * reach * scale;
                x0 = MathF.Min(x0, c.X - e); x1 = MathF.Max(x1, c.X + e);
                y0 = MathF.Min(y0, c.Y - e); y1 = MathF.Max(y1, c.Y + e);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}

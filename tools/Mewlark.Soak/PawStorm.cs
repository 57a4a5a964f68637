using System.Numerics;
using Mewlark.Engine;

namespace Mewlark.Soak;

/// <summary>
/// The soak's touches: up to five paws at once, each a tap (lifted in the same frame or up to two frames
/// later), a long hold that wobbles a little, or a fast drag that moves up to four times a frame (a touch
/// screen samples faster than the game draws) and bounces off the edges. Gestures start densely, so a
/// frame carries several events and ten million of them take minutes. Where each paw lands is asked of
/// <see cref="Aim"/>, so the director can send paws at prey, at buttons or anywhere. One seeded generator
/// decides everything.
/// </summary>
public sealed class PawStorm
{
    public const int MaxPaws = 5;
    /// <summary>Keys of their own, apart from real fingers, the mouse, replays and the monkey.</summary>
    public const long KeyBase = 5L << 40;
    private const int Cooldown = 2; // frames before a lifted paw's key is used again: Ended, then gone
    private const double TapShare = 0.40, HoldShare = 0.15; // the rest are drags

    public enum Gesture { None, Tap, Hold, Drag }

    private struct Paw
    {
        public Gesture gesture;
        public int framesLeft, cooldown, movesPerFrame;
        public Vector2 at, velocity;
    }

    private readonly System.Random rng;
    private readonly Paw[] paws = new Paw[MaxPaws];
    private readonly float width, height;

    /// <summary>Chance per frame that an idle paw starts a gesture.</summary>
    public double startChance = 0.35;
    /// <summary>Where a new gesture goes down; uniform over the screen unless the director says otherwise.</summary>
    public Func<System.Random, Vector2> Aim;

    public long Downs { get; private set; }
    public long Moves { get; private set; }
    public long Ups { get; private set; }
    public long Events => Downs + Moves + Ups;
    public int PawsDown { get { int n = 0; foreach (var p in paws) if (p.gesture != Gesture.None) n++; return n; } }

    public PawStorm(int seed, float screenWidth, float screenHeight)
    {
        rng = new System.Random(seed);
        width = screenWidth;
        height = screenHeight;
        Aim = r => new Vector2((float)r.NextDouble() * width, (float)r.NextDouble() * height);
    }

    public System.Random Random => rng;

    /// <summary>Puts this frame's events into the input: lifts, moves, then new paws.</summary>
    public void Frame(InputState input, float dt)
    {
        for (int i = 0; i < MaxPaws; i++)
        {
            ref var p = ref paws[i];
            if (p.gesture == Gesture.None)
            {
                if (p.cooldown > 0) p.cooldown--;
                else if (rng.NextDouble() < startChance) Start(input, i);
                continue;
            }
            Advance(input, i, dt);
        }
    }

    /// <summary>Up to <paramref name="count"/> idle paws go down in this frame (a stage change, a menu opening).</summary>
    public void Burst(InputState input, int count)
    {
        for (int i = 0; i < MaxPaws && count > 0; i++)
        {
            if (paws[i].gesture != Gesture.None || paws[i].cooldown > 0) continue;
            Start(input, i);
            count--;
        }
    }

    /// <summary>Every paw lifts now (the window lost the focus, the round ends).</summary>
    public void LiftAll(InputState input, bool cancel)
    {
        for (int i = 0; i < MaxPaws; i++)
        {
            ref var p = ref paws[i];
            if (p.gesture == Gesture.None) continue;
            if (cancel) input.PointerCancel(KeyBase + i);
            else input.PointerUp(KeyBase + i, p.at);
            Ups++;
            p.gesture = Gesture.None;
            p.cooldown = Cooldown;
        }
    }

    private void Start(InputState input, int i)
    {
        ref var p = ref paws[i];
        double u = rng.NextDouble();
        p.gesture = u < TapShare ? Gesture.Tap : u < TapShare + HoldShare ? Gesture.Hold : Gesture.Drag;
        p.at = Clamp(Aim(rng));
        input.PointerDown(KeyBase + i, p.at);
        Downs++;
        switch (p.gesture)
        {
            case Gesture.Tap:
                p.framesLeft = rng.Next(0, 3);
                if (p.framesLeft == 0) Lift(input, i);
                break;
            case Gesture.Hold:
                p.framesLeft = rng.Next(18, 181);
                p.velocity = Vector2.Zero;
                break;
            default:
                p.framesLeft = rng.Next(6, 61);
                p.movesPerFrame = rng.Next(1, 5);
                float angle = (float)(rng.NextDouble() * Math.PI * 2);
                float speed = (float)(1500 + rng.NextDouble() * 10500);
                p.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
                break;
        }
    }

    private void Advance(InputState input, int i, float dt)
    {
        ref var p = ref paws[i];
        if (p.gesture == Gesture.Drag)
        {
            float step = dt / p.movesPerFrame;
            for (int k = 0; k < p.movesPerFrame; k++)
            {
                var next = p.at + p.velocity * step;
                if (next.X < 0 || next.X > width) p.velocity.X = -p.velocity.X;
                if (next.Y < 0 || next.Y > height) p.velocity.Y = -p.velocity.Y;
                // Now and then the paw swerves, as a swipe that scrubs back and forth.
                if (rng.NextDouble() < 0.05) p.velocity = Rotate(p.velocity, (float)(rng.NextDouble() * 2 - 1) * 2.5f);
                p.at = Clamp(next);
                input.PointerMove(KeyBase + i, p.at);
                Moves++;
            }
        }
        else if (p.gesture == Gesture.Hold && rng.NextDouble() < 0.1)
        {
            p.at = Clamp(p.at + new Vector2((float)(rng.NextDouble() * 6 - 3), (float)(rng.NextDouble() * 6 - 3)));
            input.PointerMove(KeyBase + i, p.at);
            Moves++;
        }
        if (--p.framesLeft <= 0) Lift(input, i);
    }

    private void Lift(InputState input, int i)
    {
        ref var p = ref paws[i];
        input.PointerUp(KeyBase + i, p.at);
        Ups++;
        p.gesture = Gesture.None;
        p.cooldown = Cooldown;
    }

    private static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    private Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 0, width), Math.Clamp(p.Y, 0, height));
}

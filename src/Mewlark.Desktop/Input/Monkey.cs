using System.Numerics;
using Mewlark.Engine;

namespace Mewlark.Desktop.Input;

/// <summary>
/// Random touches for soak runs: gestures start as a Poisson stream of <c>rate</c> per second, each a tap
/// (lifted after 1–3 frames), a hold (0.3–1 s) or a drag (moving every frame for 0.2–0.8 s); now and then
/// a second finger joins in. Everything comes from one seeded generator, so a seed repeats a run exactly
/// when the frame times are fixed. Fingers use monkey pointer keys and never reuse a key that is still down.
/// </summary>
public sealed class Monkey : ITouchSource
{
    public const double FrameSeconds = 1.0 / 60.0;
    public const int MaxFingers = 10;
    private const double TapShare = 0.45, HoldShare = 0.20; // the rest are drags
    private const double SecondFingerChance = 0.2;

    public enum Gesture { Tap, Hold, Drag }

    private readonly System.Random rng;
    private readonly double rate;
    private readonly float width, height;
    private readonly double[] busyUntil = new double[MaxFingers];
    private readonly PriorityQueue<ScriptedTouch, (double, long)> pending = new();
    private long seq;
    private double nextStart;

    public int GesturesStarted { get; private set; }

    /// <summary>Where no finger comes down (engine screen pixels, origin lower-left); null: anywhere.</summary>
    public Func<Vector2, bool> keepOff;

    public Monkey(int seed, double touchesPerSecond, float screenWidth, float screenHeight)
    {
        rng = new System.Random(seed);
        rate = touchesPerSecond;
        width = screenWidth;
        height = screenHeight;
        nextStart = rate > 0 ? Interval() : double.PositiveInfinity;
    }

    public void FeedUntil(double time, InputState input) => FeedUntil(time, t => t.ApplyTo(input));

    public void FeedUntil(double time, Action<ScriptedTouch> sink)
    {
        // Every gesture that starts by then is laid out first: its events never come before its start,
        // so the queue then holds everything due in time order.
        while (nextStart <= time)
        {
            StartGesture(nextStart);
            nextStart += Interval();
        }
        while (pending.TryPeek(out var e, out _) && e.time <= time) sink(pending.Dequeue());
    }

    private double Interval() => -Math.Log(1.0 - rng.NextDouble()) / rate;

    private void StartGesture(double start)
    {
        double u = rng.NextDouble();
        var kind = u < TapShare ? Gesture.Tap : u < TapShare + HoldShare ? Gesture.Hold : Gesture.Drag;
        if (!Emit(kind, start)) return;
        if (rng.NextDouble() < SecondFingerChance)
            Emit(rng.NextDouble() < 0.5 ? Gesture.Hold : Gesture.Drag, start + rng.NextDouble() * 0.1);
    }

    private bool Emit(Gesture kind, double start)
    {
        int slot = Array.FindIndex(busyUntil, b => b <= start);
        if (slot < 0) return false;
        long key = PointerKeys.Monkey(slot);
        var p0 = RandomPoint();
        double end;
        Push(start, TouchKind.Down, key, p0);
        switch (kind)
        {
            case Gesture.Tap:
                end = start + rng.Next(1, 4) * FrameSeconds;
                Push(end, TouchKind.Up, key, p0);
                break;
            case Gesture.Hold:
                end = start + 0.3 + rng.NextDouble() * 0.7;
                Push(end, TouchKind.Up, key, p0);
                break;
            default:
                double duration = 0.2 + rng.NextDouble() * 0.6;
                end = start + duration;
                float angle = (float)(rng.NextDouble() * Math.PI * 2);
                float length = (float)(0.1 + rng.NextDouble() * 0.4) * height;
                var p1 = Clamp(p0 + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length);
                var side = new Vector2(-(p1 - p0).Y, (p1 - p0).X) * (float)(rng.NextDouble() * 0.4 - 0.2);
                int steps = Math.Max(1, (int)Math.Ceiling(duration / FrameSeconds));
                for (int i = 1; i < steps; i++)
                {
                    float s = i / (float)steps;
                    Push(start + duration * s, TouchKind.Move, key, Clamp(Vector2.Lerp(p0, p1, s) + side * MathF.Sin(MathF.PI * s)));
                }
                Push(end, TouchKind.Up, key, p1);
                break;
        }
        busyUntil[slot] = end + FrameSeconds;
        GesturesStarted++;
        return true;
    }

    private void Push(double time, TouchKind kind, long key, Vector2 pos) =>
        pending.Enqueue(new ScriptedTouch(time, kind, key, pos), (time, seq++));

    private Vector2 RandomPoint()
    {
        var p = NextPoint();
        // Drawn again until it lands outside: a handful of tries find a point unless nearly all is kept off.
        for (int i = 0; i < 64 && keepOff != null && keepOff(p); i++) p = NextPoint();
        return p;
    }

    private Vector2 NextPoint() => new((float)rng.NextDouble() * width, (float)rng.NextDouble() * height);

    private Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 0, width), Math.Clamp(p.Y, 0, height));
}

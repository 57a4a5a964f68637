using System.Diagnostics;
using System.Numerics;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop;

/// <summary>
/// The look of a vibration on a laptop lying on the floor: the presented image shakes by a few pixels,
/// fading out over the vibration's length. Only the final copy to the window moves, never a camera, so
/// the game's own picture and anything read back from it stay put.
/// </summary>
public sealed class ScreenNudge
{
    public const long DefaultMilliseconds = 60;
    public const long MaxMilliseconds = 5000;
    /// <summary>How long the image stays on one side before swinging to the other.</summary>
    public const double SwingSeconds = 1.0 / 60.0;

    private readonly float amplitude;
    private double start = double.NegativeInfinity, length;

    public ScreenNudge(float amplitudePixels) { amplitude = amplitudePixels; }

    /// <summary>Milliseconds the platform means by a request: 0 or less is the default one-shot.</summary>
    public static long Effective(long milliseconds) => milliseconds <= 0 ? DefaultMilliseconds : Math.Min(milliseconds, MaxMilliseconds);

    public void Start(long milliseconds, double now)
    {
        start = now;
        length = Effective(milliseconds) / 1000.0;
    }

    public bool ActiveAt(double now) => now >= start && now < start + length;

    /// <summary>Offset in screen pixels at <paramref name="now"/> (seconds on the same clock as <see cref="Start"/>).</summary>
    public Vector2 OffsetAt(double now)
    {
        if (!ActiveAt(now)) return Vector2.Zero;
        double t = now - start;
        float fade = (float)(1 - t / length);
        long swing = (long)(t / SwingSeconds);
        float x = (swing % 2 == 0 ? 1 : -1) * amplitude * fade;
        float y = (swing % 4 < 2 ? 0.5f : -0.5f) * amplitude * fade;
        return new Vector2(x, y);
    }
}

/// <summary>Vibration on the desktop: the image nudge, and rumble on every connected gamepad.</summary>
public sealed unsafe class DesktopHaptics : IHaptics, IDisposable
{
    private readonly ScreenNudge nudge;
    private readonly Func<double> clock;
    private readonly Dictionary<SDL_JoystickID, nint> pads = new();

    public DesktopHaptics(float amplitudePixels, Func<double> clock = null)
    {
        nudge = new ScreenNudge(amplitudePixels);
        this.clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    /// <summary>A few pixels at the screen's size: half a percent of its height, at least two.</summary>
    public static float AmplitudeFor(int screenPixelHeight) => MathF.Max(2f, MathF.Round(screenPixelHeight * 0.005f));

    public int Requests { get; private set; }

    public void Vibrate(long milliseconds)
    {
        Requests++;
        nudge.Start(milliseconds, clock());
        uint ms = (uint)ScreenNudge.Effective(milliseconds);
        foreach (var pad in pads.Values)
            SDL_RumbleGamepad((SDL_Gamepad*)pad, 0x4000, 0xC000, ms);
    }

    /// <summary>What the renderer adds to the image's position at present time.</summary>
    public Vector2 CurrentOffset() => nudge.OffsetAt(clock());

    public void GamepadAdded(SDL_JoystickID id)
    {
        if (pads.ContainsKey(id)) return;
        var pad = SDL_OpenGamepad(id);
        if (pad == null) { Log.Info($"Gamepad {id}: could not open ({SDL_GetError()})"); return; }
        pads[id] = (nint)pad;
        Log.Info($"Gamepad connected: {SDL_GetGamepadName(pad) ?? "unnamed"}");
    }

    public void GamepadRemoved(SDL_JoystickID id)
    {
        if (!pads.Remove(id, out var pad)) return;
        SDL_CloseGamepad((SDL_Gamepad*)pad);
    }

    public void Dispose()
    {
        foreach (var pad in pads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        pads.Clear();
    }
}

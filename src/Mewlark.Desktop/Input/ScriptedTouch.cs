using System.Numerics;
using Mewlark.Engine;

namespace Mewlark.Desktop.Input;

public enum TouchKind { Down, Move, Up }

/// <summary>A touch event at a game time (unscaled seconds since start), in reference pixels from the lower-left.</summary>
public readonly record struct ScriptedTouch(double time, TouchKind kind, long pointer, Vector2 position)
{
    public void ApplyTo(InputState input)
    {
        switch (kind)
        {
            case TouchKind.Down: input.PointerDown(pointer, position); break;
            case TouchKind.Move: input.PointerMove(pointer, position); break;
            default: input.PointerUp(pointer, position); break;
        }
    }
}

/// <summary>Something that produces touches over game time (a replay file, the monkey).</summary>
public interface ITouchSource
{
    /// <summary>Hands every event due at or before <paramref name="time"/> to the input, in time order.</summary>
    void FeedUntil(double time, InputState input);
}

/// <summary>
/// Pointer keys of the input state. Each producer has a range of its own, so a replayed or monkey finger
/// never merges with a real finger or the mouse.
/// </summary>
public static class PointerKeys
{
    /// <summary>Real fingers are numbered from here as they go down.</summary>
    public const long FirstFinger = 1;
    public const long Mouse = 1L << 40;
    private const long ReplayBase = 2L << 40, MonkeyBase = 3L << 40;
    public static long Replay(int finger) => ReplayBase + finger;
    public static long Monkey(int slot) => MonkeyBase + slot;
}

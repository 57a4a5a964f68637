/*
 * Turns pointer and key reports into a per-frame snapshot of touches and keys. Shell-side calls
 * only add to queues; Sample drains them, advances the live records and rebuilds the touch array
 * and key sets that the getters read, so those answers hold still between two Samples. Sample has
 * to run once per frame, because phases and key edges last exactly one call. The static Input
 * class forwards each query to the input of World.Current.
 */
using System.Numerics;

namespace Mewlark.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum KeyCode { None, Escape, Back, Space, Return, F12 }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen position in reference pixels, origin lower-left.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// The touch model: raw pointer events from the shell (or a test) become touches with the lowest free
/// id, phase Began in the frame they go down, Moved or Stationary while down, Ended in the frame they
/// lift, then gone. A touch that goes down and up within one frame ends in the next frame.
/// </summary>
public sealed class InputState
{
    private enum Kind { Down, Move, Up, Cancel }
    private readonly record struct RawEvent(Kind kind, long pointer, Vector2 pos);

    private sealed class Record
    {
        public long pointer;
        public int id;
        /// <summary>
        /// lastPos is the position at the start of the frame, so pos - lastPos sums all the moves
        /// of one Sample.
        /// </summary>
        public Vector2 pos, lastPos;
        public TouchPhase phase;
        public bool begunThisFrame;
        public bool endNextFrame;
        public bool cancelNextFrame;
        public bool released; // pointer lifted; record only waits to leave the list
    }

    private readonly List<RawEvent> queue = new();
    private readonly List<Record> records = new();
    private readonly List<Record> pool = new();
    /// <summary>
    /// Only the first touchCount entries are valid; later ones may be left over from busier frames.
    /// </summary>
    private Touch[] touches = new Touch[8];
    private int touchCount;
    /// <summary>
    /// Sets, so a key reported several times before a Sample counts once.
    /// </summary>
    private readonly HashSet<KeyCode> keysDownQueued = new(), keysUpQueued = new(), held = new();
    private readonly HashSet<KeyCode> keysDown = new(), keysUp = new();

    public Vector2 pointerPosition { get; private set; }

    // ---- shell side ----
    public void PointerDown(long pointer, Vector2 pos) => queue.Add(new RawEvent(Kind.Down, pointer, pos));
    public void PointerMove(long pointer, Vector2 pos) => queue.Add(new RawEvent(Kind.Move, pointer, pos));
    public void PointerUp(long pointer, Vector2 pos) => queue.Add(new RawEvent(Kind.Up, pointer, pos));
    public void PointerCancel(long pointer) => queue.Add(new RawEvent(Kind.Cancel, pointer, default));
    public void KeyDown(KeyCode k) { keysDownQueued.Add(k); }
    public void KeyUp(KeyCode k) { keysUpQueued.Add(k); }
    /// <summary>Whether a pointer (finger or mouse) is currently down, as the shell last reported.</summary>
    public bool IsPointerDown(long pointer)
    {
        foreach (var r in records) if (r.pointer == pointer && !r.released) return true;
        foreach (var e in queue) if (e.pointer == pointer) return e.kind is Kind.Down or Kind.Move;
        return false;
    }
    public bool AnyPointerDown { get { foreach (var r in records) if (!r.released) return true; return false; } }

    // ---- frame side ----
    internal void Sample()
    {
        // Touches that ended last frame leave the list; their ids become free.
        for (int i = records.Count - 1; i >= 0; i--)
        {
            var r = records[i];
            if (r.phase is TouchPhase.Ended or TouchPhase.Canceled) { records.RemoveAt(i); pool.Add(r); }
        }
        foreach (var r in records)
        {
            r.lastPos = r.pos;
            r.begunThisFrame = false;
            if (r.endNextFrame) { r.phase = TouchPhase.Ended; r.endNextFrame = false; }
            else if (r.cancelNextFrame) { r.phase = TouchPhase.Canceled; r.cancelNextFrame = false; }
            else r.phase = TouchPhase.Stationary;
        }
        foreach (var e in queue)
        {
            var r = Find(e.pointer);
            switch (e.kind)
            {
                case Kind.Down:
                    // A second Down for a pointer already held counts as a move and keeps its id.
                    if (r != null) { Move(r, e.pos); break; }
                    r = pool.Count > 0 ? pool[^1] : new Record();
                    if (pool.Count > 0) pool.RemoveAt(pool.Count - 1);
                    // The id is picked before the record joins the list, so a pooled record's old
                    // id does not block itself.
                    r.pointer = e.pointer; r.id = LowestFreeId(); r.pos = r.lastPos = e.pos;
                    r.phase = TouchPhase.Began; r.begunThisFrame = true; r.endNextFrame = r.cancelNextFrame = false; r.released = false;
                    records.Add(r);
                    pointerPosition = e.pos;
                    break;
                case Kind.Move:
                    if (r != null) Move(r, e.pos);
                    break;
                case Kind.Up:
                case Kind.Cancel:
                    if (r == null) break;
                    // Takes in the lift position first; the Moved phase this may set is
                    // overwritten below. A cancel carries no real position, so it leaves the last
                    // one.
                    if (e.kind == Kind.Up) Move(r, e.pos);
                    r.released = true;
                    // Began must stay visible for one frame. Down and Up in Sample 1 give Began
                    // there, Ended in Sample 2 and removal in Sample 3.
                    if (r.begunThisFrame) { if (e.kind == Kind.Up) r.endNextFrame = true; else r.cancelNextFrame = true; }
                    else r.phase = e.kind == Kind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                    break;
            }
        }
        queue.Clear();
        // A reused low id is appended last, so sorting restores id order. Index and id can still
        // differ: once id 0 is gone, index 0 holds id 1.
        records.Sort(static (a, b) => a.id.CompareTo(b.id));
        touchCount = records.Count;
        // No copy is needed, since the loop below refills every entry in use. Nine touches grow
        // the array from 8 to 18.
        if (touches.Length < touchCount) touches = new Touch[touchCount * 2];
        for (int i = 0; i < touchCount; i++)
        {
            var r = records[i];
            touches[i] = new Touch { fingerId = r.id, position = r.pos, deltaPosition = r.pos - r.lastPos, phase = r.phase };
        }
        keysDown.Clear(); keysUp.Clear();
        foreach (var k in keysDownQueued) { keysDown.Add(k); held.Add(k); }
        // Releases come after presses, so a key tapped between two Samples shows in both keysDown
        // and keysUp but is not held.
        foreach (var k in keysUpQueued) { keysUp.Add(k); held.Remove(k); }
        keysDownQueued.Clear(); keysUpQueued.Clear();
    }

    private void Move(Record r, Vector2 pos)
    {
        // A released record keeps its lift position while it waits to leave.
        if (r.released) return;
        if (pos != r.pos && !r.begunThisFrame) r.phase = TouchPhase.Moved;
        r.pos = pos;
        pointerPosition = pos;
    }

    private Record Find(long pointer)
    {
        // Skipping released records lets a pointer that lifts and lands again in one Sample start
        // a new touch with another id.
        foreach (var r in records) if (r.pointer == pointer && !r.released) return r;
        return null;
    }

    private int LowestFreeId()
    {
        for (int id = 0; ; id++)
        {
            bool used = false;
            foreach (var r in records) if (r.id == id) { used = true; break; }
            if (!used) return id;
        }
    }

    public int touchCountNow => touchCount;
    /// <summary>
    /// The cast turns a negative index into a huge one, so a single comparison rejects both ends.
    /// </summary>
    public Touch GetTouch(int index) => (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public bool GetKeyDown(KeyCode k) => keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => keysUp.Contains(k);
    public bool GetKey(KeyCode k) => held.Contains(k);
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    private static InputState S => World.Current.input;
    public static int touchCount => S.touchCountNow;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Vector2 mousePosition => S.pointerPosition;
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
}

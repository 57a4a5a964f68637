using System.Collections.Concurrent;
using System.Diagnostics;

namespace Mewlark.Engine;

// The main thread: the world is touched from the thread that made it only; workers post their results back.
public sealed partial class World
{
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<Action> posted = new();

    /// <summary>True on the thread that made this world, the only one that may touch its objects.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>
    /// Hands work to the main loop; safe from any thread. Posted work runs in posting order at the start of the
    /// next frame, after input is sampled and before physics (see <see cref="Step"/>), or when the main thread
    /// calls <see cref="RunPosted"/>. Work posted to a disposed world is dropped.
    /// </summary>
    public void Post(Action work)
    {
        if (work == null || disposed) return;
        posted.Enqueue(work);
    }

    /// <summary>
    /// Runs the work posted so far, on the main thread; the frame does this itself, and a shell that waits
    /// for its workers at quit calls it once they are done. Work posted while this runs waits for the next call.
    /// </summary>
    public void RunPosted()
    {
        CheckMainThread();
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"Posted work failed: {e}"); }
        }
    }

    /// <summary>Throws when called off the main thread: a worker must post its results instead.</summary>
    internal void CheckMainThread()
    {
        // A world left behind may be torn down from anywhere once it is replaced.
        if (disposed) return;
        if (Environment.CurrentManagedThreadId != mainThreadId)
            throw new InvalidOperationException(
                $"The world was touched from thread {Environment.CurrentManagedThreadId}; hand results back with World.Post.");
    }

    /// <summary>The same check on paths too hot to pay for it outside debug builds (transform writes).</summary>
    [Conditional("DEBUG")]
    internal void DebugCheckMainThread() => CheckMainThread();
}

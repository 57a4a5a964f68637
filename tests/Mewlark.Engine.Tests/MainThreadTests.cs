/*
 * Checks that the world is changed only from its main thread and that World.Post is the way in for
 * other threads. Posted work queues up until world.Step, or a direct RunPosted, executes it on the
 * main thread. The constructor builds a loaded world with an in-memory log and a FrameJournal
 * probe whose entries show where posted work falls within a frame. OnWorker runs an action on
 * another thread and waits for it, so assertions stay on the test's thread.
 */
using Mewlark.Engine;
using Mewlark.Engine.Platform;

namespace Mewlark.Engine.Tests;

internal sealed class FrameJournal : Behaviour
{
    public List<string> journal;
    protected override void FixedUpdate() => journal.Add("fixed");
    protected override void Update() => journal.Add("update");
    public void Ping() => journal.Add("ping");
    public System.Collections.IEnumerator Idle() { yield return null; }
}

public sealed class MainThreadTests : IDisposable
{
    private readonly MemoryLogSink log = new();
    private readonly World world;
    private readonly List<string> journal = new();
    private readonly FrameJournal probe;

    public MainThreadTests()
    {
        world = new World(new Services { log = log });
        probe = new GameObject("probe").AddComponent<FrameJournal>();
        probe.journal = journal;
        world.Load();
        // One step is spent and its entries cleared, so each test starts with an empty journal and
        // a probe that is already running.
        world.Step(0.02f);
        journal.Clear();
    }

    public void Dispose() => world.Dispose();

    private static void OnWorker(Action work)
    {
        // A background thread cannot keep the process alive if it hangs, and the timed Join turns
        // a hang into a failed assertion. Exceptions are not caught here, so work that may throw
        // must catch its own.
        var thread = new Thread(() => work()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the worker hung");
    }

    [Fact]
    public void WorkPostedFromSeveralWorkersRunsOnTheMainThreadAfterInputAndBeforePhysics()
    {
        int main = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var workers = Enumerable.Range(0, 4).Select(k => new Thread(() =>
        {
            // Four workers posting 25 items each give the 100 runs expected below. The plain list
            // needs no lock because the posted lambdas run one after another on the main thread;
            // only the first one writes to the journal, to mark the position.
            for (int i = 0; i < 25; i++)
                world.Post(() => { ranOn.Add(Environment.CurrentManagedThreadId); if (ranOn.Count == 1) journal.Add($"posted:{world.input.touchCountNow}"); });
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(10))));
        Assert.Empty(ranOn);   // nothing runs before the main loop gets to it

        world.input.PointerDown(0, new System.Numerics.Vector2(10, 10));
        world.input.PointerDown(1, new System.Numerics.Vector2(50, 10));
        // A 0.02 step gives one fixed step here. "posted:2" means both pointers were already
        // counted when the first posted item ran.
        world.Step(0.02f);
        Assert.Equal(100, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(main, id));
        // The frame's touches are already sampled; fixed steps and per-frame steps come after.
        Assert.Equal(new[] { "posted:2", "fixed", "update" }, journal);
    }

    [Fact]
    public void WorkPostedByPostedWorkWaitsForTheNextFrameAndAFailureStopsNoOther()
    {
        var order = new List<string>();
        // "c" is posted while the queue is being run, so it waits a frame; otherwise work that
        // keeps reposting itself could hold up the frame. The throwing item sits between "a" and
        // "b" to show that the rest still runs after the failure is logged.
        world.Post(() => { order.Add("a"); world.Post(() => order.Add("c")); });
        world.Post(() => throw new InvalidOperationException("boom"));
        world.Post(() => order.Add("b"));
        world.Step(0.02f);
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.True(log.Contains("Posted work failed"));
        world.Step(0.02f);
        Assert.Equal(new[] { "a", "b", "c" }, order);
    }

    [Fact]
    public void AShellRunsPostedWorkAtQuitAndAWorldGoneDropsIt()
    {
        int ran = 0;
        OnWorker(() => world.Post(() => ran++));
        // RunPosted empties the queue without a frame step.
        world.RunPosted();
        Assert.Equal(1, ran);
        world.Dispose();
        // Posting to a disposed world must neither throw nor run the work, so the count stays at
        // 1.
        world.Post(() => ran++);
        world.RunPosted();
        Assert.Equal(1, ran);
    }

    public static TheoryData<string> Touches => new()
    {
        "create", "switch", "add component", "destroy", "schedule", "routine", "step", "run posted",
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void TouchingTheWorldFromAWorkerThrowsAndChangesNothing(string what)
    {
        var target = new GameObject("target");
        world.Step(0.02f);
        // The number of root objects is taken before the worker runs, so a stray object from the
        // "create" case would show up as a difference.
        int objects = world.Roots().Count();
        Exception caught = null;
        OnWorker(() =>
        {
            // The exception is carried back to the test thread, since one left unhandled on the
            // worker would bring down the process.
            try
            {
                switch (what)
                {
                    case "create": _ = new GameObject("stray"); break;
                    case "switch": target.SetActive(false); break;
                    case "add component": target.AddComponent<FrameJournal>(); break;
                    case "destroy": EngineObject.Destroy(target); break;
                    case "schedule": probe.Invoke(nameof(FrameJournal.Ping), 0f); break;
                    case "routine": probe.StartCoroutine(probe.Idle()); break;
                    case "step": world.Step(0.02f); break;
                    case "run posted": world.RunPosted(); break;
                }
            }
            catch (Exception e) { caught = e; }
        });
        // The same checks follow every case: the message must point to World.Post, and none of the
        // attempted changes may have left a trace.
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("World.Post", caught.Message);
        Assert.True(target.activeSelf);
        Assert.False(target.IsDestroyed);
        Assert.Null(target.GetComponent<FrameJournal>());
        Assert.Equal(objects, world.Roots().Count());
        Assert.False(probe.IsInvoking(nameof(FrameJournal.Ping)));
    }
}

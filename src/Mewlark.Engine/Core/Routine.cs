using System.Collections;

namespace Mewlark.Engine;

/// <summary>Wait that ends once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait that ends in the first routine pass in which the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running routine of one behaviour, stepped once per frame after the per-frame steps.</summary>
public sealed class Routine
{
    public readonly Behaviour Owner;
    public readonly string Name;
    private readonly Stack<IEnumerator> stack;
    internal bool finished;
    private int waitFrame;
    private double waitUntilTime = double.NegativeInfinity;
    private Func<bool> waitCondition;
    private Routine waitRoutine;
    /// <summary>Still in the world's routine list (a finished routine leaves it at the end of a routine pass).</summary>
    internal bool queued;

    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        stack = new Stack<IEnumerator>();
        stack.Push(body);
    }

    /// <summary>A routine that has not run: ended and out of the routine pass, so a restart can run a body on it.</summary>
    internal Routine(Behaviour owner, string name)
    {
        Owner = owner;
        Name = name;
        stack = new Stack<IEnumerator>(4);
        finished = true;
    }

    public bool IsFinished => finished;

    /// <summary>Finished and out of the world's list, so it can run a new body in place of a new routine.</summary>
    internal bool Reusable => finished && !queued;

    internal void Rearm(IEnumerator body)
    {
        finished = false;
        stack.Clear();
        stack.Push(body);
        waitUntilTime = double.NegativeInfinity;
        waitCondition = null;
        waitRoutine = null;
    }

    internal void Stop() { finished = true; Owner.routines.Remove(this); }

    /// <summary>Whether this routine may resume in the current routine pass.</summary>
    internal bool Ready(World w)
    {
        if (finished || w.time.frameCount <= waitFrame) return false;
        if (waitRoutine != null) { if (!waitRoutine.finished) return false; waitRoutine = null; return true; }
        if (waitCondition != null) { if (!waitCondition()) return false; waitCondition = null; return true; }
        if (!double.IsNegativeInfinity(waitUntilTime)) { if (w.time.timeAsDouble < waitUntilTime) return false; waitUntilTime = double.NegativeInfinity; return true; }
        return true;
    }

    internal void Step()
    {
        var w = Owner.gameObject.world;
        while (!finished)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Log.Error($"Routine {Name ?? "(unnamed)"} of {Owner.GetType().Name} failed: {e}"); Stop(); return; }
            if (finished) return; // stopped from inside its own step
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Stop(); return; }
                continue;
            }
            waitFrame = w.time.frameCount;
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds s: waitUntilTime = w.time.timeAsDouble + s.Seconds; return;
                case WaitUntil u: waitCondition = u.Condition; return;
                case Routine r: if (r.finished) continue; waitRoutine = r; return;
                case IEnumerator nested: stack.Push(nested); continue;
                default: return;
            }
        }
    }
}

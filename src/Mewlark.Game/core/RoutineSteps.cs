using System.Collections;

namespace Mewlark.Game.Core;

/// <summary>
/// A routine body written out as numbered steps, so it can run again from its first step on the routine it
/// ran on before: a routine that is started over and over (a prey's action loop, its turn) then allocates
/// nothing. <see cref="Current"/> is what the step just taken waits for, as after a <c>yield return</c>.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    private Routine routine;
    /// <summary>The step the next <see cref="MoveNext"/> takes; 0 is the first.</summary>
    protected int step;

    public object Current { get; protected set; }

    public abstract bool MoveNext();

    public void Reset()
    {
        step = 0;
        Current = null;
    }

    /// <summary>
    /// Whether these steps can start over: they never ran, or the routine they ran on has ended. Steps still
    /// running (a second start without a stop) must not be shared: the caller makes a fresh set instead.
    /// </summary>
    public bool Free => routine == null || routine.IsFinished;

    /// <summary>Gives these steps a routine of <paramref name="owner"/>'s made ahead, so even their first run allocates nothing.</summary>
    public void Prepare(Behaviour owner, string name)
    {
        if (routine == null) routine = owner.MakeRoutineAhead(name);
    }

    /// <summary>
    /// Runs these steps from the first as <paramref name="owner"/>'s routine named <paramref name="name"/>, as
    /// <see cref="Behaviour.StartCoroutine(IEnumerator, string)"/> would run a fresh body, on the routine they ran
    /// on before when that one has left the routine pass. Only while <see cref="Free"/>.
    /// </summary>
    public Routine RunOn(Behaviour owner, string name)
    {
        if (!Free) throw new InvalidOperationException("These steps still run on a routine.");
        Reset();
        routine = owner.RestartCoroutine(routine, this, name);
        return routine;
    }
}

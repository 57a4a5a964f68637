namespace Mewlark.Game.Core;

/// <summary>
/// Actions the scene binds to an event of a behaviour; invoking runs them in the order they were added.
/// </summary>
public sealed class ActionList
{
    // Replaced, never changed in place: an invoke runs the actions bound when it began even if one of them
    // rebinds the list, and needs no copy of its own (an invoke allocates nothing).
    private Action[] actions = [];

    public ActionList() { }

    public ActionList(params Action[] bound) { foreach (var a in bound) AddListener(a); }

    public int Count => actions.Length;

    public void AddListener(Action action)
    {
        if (action != null) actions = [.. actions, action];
    }

    public void RemoveListener(Action action)
    {
        int i = Array.IndexOf(actions, action);
        if (i >= 0) actions = [.. actions.AsSpan(0, i), .. actions.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => actions = [];

    public void Invoke()
    {
        foreach (var action in actions) action();
    }
}

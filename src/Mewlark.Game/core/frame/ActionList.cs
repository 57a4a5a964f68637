namespace Mewlark.Game.Core;

/// <summary>
/// Actions the scene binds to an event of a behaviour; invoking runs them in the order they were added.
/// </summary>
public sealed class ActionList
{
    private readonly List<Action> actions = new();

    public ActionList() { }

    public ActionList(params Action[] bound) { actions.AddRange(bound); }

    public int Count => actions.Count;

    public void AddListener(Action action)
    {
        if (action != null) actions.Add(action);
    }

    public void RemoveListener(Action action) => actions.Remove(action);

    public void RemoveAllListeners() => actions.Clear();

    public void Invoke()
    {
        // A copy, so an action may rebind the list while it runs.
        foreach (var action in actions.ToArray()) action();
    }
}

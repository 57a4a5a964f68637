using Mewlark.Game.Core;

namespace Mewlark.Game.Toolkit;

/// <summary>Runs one of several bound action lists by index; animation events call it with the index.</summary>
public class CallbackEvent : Behaviour
{
    public List<ActionList> callbacks = new();

    public void Callback(int index)
    {
        // An index without an entry is an unbound slot, like an empty one.
        if (callbacks == null || index < 0 || index >= callbacks.Count) return;
        callbacks[index]?.Invoke();
    }
}

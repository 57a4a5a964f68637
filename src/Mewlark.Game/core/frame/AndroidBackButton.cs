namespace Mewlark.Game.Core;

/// <summary>
/// Runs the bound actions when the device's back key (Escape on a desktop) is released. Layers opened over
/// this screen (<see cref="BackKeyLayer"/>) take the key in turn: the last one opened and still open gets it,
/// and only when none is open does the screen's own action run, so one press closes one layer.
/// </summary>
public class AndroidBackButton : Behaviour
{
    public ActionList doThis;
    /// <summary>Layers open over this screen, in the order they opened.</summary>
    private readonly List<BackKeyLayer> layers = new();

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) Press();
    }

    /// <summary>One press of the back key: the topmost open layer's action, or this screen's own.</summary>
    protected virtual void Press()
    {
        var action = layers.Count > 0 ? layers[^1].doThis : doThis;
        action?.Invoke();
    }

    /// <summary>A layer opened over this screen: it takes the back key until it closes or another opens over it.</summary>
    internal void Cover(BackKeyLayer layer)
    {
        layers.Remove(layer);
        layers.Add(layer);
    }

    /// <summary>A layer closed: the key goes back to whichever layer (or the screen) it took it from.</summary>
    internal void Uncover(BackKeyLayer layer) => layers.Remove(layer);

    /// <summary>Whether any layer is open over this screen.</summary>
    public bool isCovered => layers.Count > 0;
}

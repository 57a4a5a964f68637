namespace Mewlark.Game.Core;

/// <summary>
/// On the sprite child of a recyclable object: when the sprite leaves the view, the whole object (its
/// parent) is switched off, which parks it and frees it for the pool.
/// </summary>
public class Invisible : Behaviour, IVisibilityHandler
{
    public void OnBecameInvisible()
    {
        var parent = transform.parent;
        if (EngineObject.Alive(parent)) parent.gameObject.SetActive(false);
    }
}

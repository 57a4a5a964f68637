namespace Mewlark.Game.Prey;

/// <summary>
/// Puts a pooled object that the spawner hands out at the middle of the view just below the bottom edge
/// instead, somewhere along it, so background seeds drift up into the view rather than popping up in it.
/// </summary>
public sealed class RiseFromBelow : Behaviour
{
    /// <summary>How far below the bottom edge the object starts, in world units: its own half height or more.</summary>
    public float below = 120f;

    protected override void OnEnable()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var low = cam.ViewportToWorldPoint(new Vector3(0f, 0f, 0f));
        var high = cam.ViewportToWorldPoint(new Vector3(1f, 1f, 0f));
        transform.position = new Vector3(Random.Range(low.X, high.X), low.Y - below, 0f);
    }
}

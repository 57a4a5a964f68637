namespace Mewlark.Game.Core;

/// <summary>Base of every pooled or recyclable play object: it parks itself far outside the view whenever it is disabled.</summary>
public class ObjectResource : Behaviour
{
    public Vector3 idlePos = new(5000, 5000, 0);
    public int index;
    public bool inactivateAtDisable;

    protected override void OnDisable()
    {
        transform.position = idlePos;
        if (inactivateAtDisable) gameObject.SetActive(false);
    }
}

namespace Mewlark.Game.Toolkit;

public enum posType
{
    Top = 0,
    Bottom = 1,
}

/// <summary>Puts its object on the top or bottom edge of the view whenever it is enabled; x and z stay.</summary>
public class PositionSetter : Behaviour
{
    public posType _type;
    /// <summary>Kept for the scene; the edge placement does not use it.</summary>
    public float margin;

    protected override void OnEnable()
    {
        var cam = Camera.main;
        if (!EngineObject.Alive(cam)) return;
        float viewportY;
        switch (_type)
        {
            case posType.Top: viewportY = 1f; break;
            case posType.Bottom: viewportY = 0f; break;
            default: return;
        }
        var p = transform.position;
        float y = cam.ViewportToWorldPoint(new Vector3(0f, viewportY, 0f)).Y;
        transform.position = new Vector3(p.X, y, p.Z);
    }
}

namespace Mewlark.Game.Toolkit;

/// <summary>Developer tool kept in the scene; it has no behaviour of its own.</summary>
public class _DevImageFitter : Behaviour
{
    public Canvas canvas;
    public RectTransform rectTransform;
    public RectTransform rectTransformFrame;
    public float margin = 116f;
}

using SimpleTween;

namespace Mewlark.Game.Toolkit;

/// <summary>A message bubble kept for scene data; it shows nothing.</summary>
public class BubbleMessage : Behaviour
{
    public CanvasGroup canvasGroup;
    public float delay = 1f;
    public bool autoShow;
    public Tween showing;

    public void ShowMessage() { }
}

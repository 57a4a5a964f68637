namespace Mewlark.Game.Screens;

/// <summary>Overlay shown when a stage starts.</summary>
public class StartScreen : Behaviour
{
    public void StartAnimation() => gameObject.SetActive(false);
}

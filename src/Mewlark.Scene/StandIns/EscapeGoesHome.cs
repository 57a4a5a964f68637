using Mewlark.Game.Screens;

namespace Mewlark.Scene.StandIns;

/// <summary>Escape leaves a stage (home screen: quits) until the key lock takes over that job.</summary>
public sealed class EscapeGoesHome : Behaviour
{
    public bool quitInstead;

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.Escape) || !EngineObject.Alive(ScreenManager.instance)) return;
        if (quitInstead) ScreenManager.instance.QuitApp();
        else ScreenManager.instance.GoHome();
    }
}

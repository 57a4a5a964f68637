using Mewlark.Game.Screens;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Builders;

/// <summary>
/// Every reference the screen manager holds, set in this one place once the screens, the play field and the
/// stage roots are built: a new screen gets its field on the manager and its line here.
/// </summary>
public static class ScreenManagerWiring
{
    public static void Wire(ScreenManager m, ScreenBuilder.Screens screens, GameObject playField, List<GameObject> stages)
    {
        m.canvasScalers = new List<CanvasScaler> { screens.scaler };
        m.gameManagerTransform = playField.transform;
        m.homeScreen = screens.homeScreen;
        m.gameScreen = screens.gameScreen;
        m.menuScreen = screens.menuScreen;
        m.startScreen = screens.startScreen;
        m.toggleVib = screens.toggleVib;
        m.stageObjects = stages;
        m.canvasBG = screens.backgrounds;
        m.btnSound = Sounds.Click;
        m.unlockSound = Sounds.Unlock;
        m.btnMenuGuide = screens.btnMenuGuide;
        m.scrollRect = screens.scrollRect;
        m.scrollContent = screens.scrollContent;
        m.keyManager = screens.gameScreen.GetComponentInChildren<KeyManager>(true);

        // The mix selection and its button on the home screen; the tiles the manager collects itself at start-up.
        var mix = screens.mix;
        m.stageMix = mix.stageMix;
        m.textMixBtn = mix.textMixBtn;
        m.frameMixBtn = mix.frameMixBtn;
        m.btnMix = mix.btnMix;
        m.toggleInterval = new List<ToggleInterval>(mix.intervals);
    }
}

using System.Collections;
using Mewlark.Game.CatCam;
using Mewlark.Game.Screens;

namespace Mewlark.Scene.Startup;

/// <summary>Starts the stage asked for on the command line, after the manager's own start has gone home.</summary>
public sealed class StartupDirector : Behaviour
{
    public SceneOptions options;

    protected override void Start() => StartCoroutine(WaitForCatCamera(Begin));

    private void Begin()
    {
        var m = ScreenManager.instance;
        int stage = options.startStage >= 0 ? options.startStage : options.mixStages[0];
        if (stage >= 0 && stage < m.stageObjects.Count) m.StartStage(stage);
        else Log.Warn($"No stage {stage}; staying home");
    }

    /// <summary>
    /// Runs <paramref name="next"/> once the cat camera has settled: at once unless its switch is on and it is still
    /// getting ready, which takes a few frames after start-up; a stage started before then would run without it.
    /// </summary>
    public static IEnumerator WaitForCatCamera(Action next)
    {
        if (CameraSettling())
        {
            // Meanwhile the home screen takes no touches, so the stage that starts is the one asked for.
            var home = ScreenManager.instance?.homeScreen;
            var gate = home == null ? null : home.GetComponent<CanvasGroup>() ?? home.AddComponent<CanvasGroup>();
            bool blocked = gate != null && gate.blocksRaycasts;
            if (gate != null) gate.blocksRaycasts = false;
            float end = Time.unscaledTime + CatCamera.SetUpWaitSeconds;
            while (CameraSettling() && Time.unscaledTime < end) yield return null;
            if (gate != null) gate.blocksRaycasts = blocked;
        }
        next();
    }

    private static bool CameraSettling()
    {
        var cat = CatCamera.instance;
        return EngineObject.Alive(cat) && cat.systemAvailable && !cat.camIsReady
            && cat.cameraSwitchButtonToggle != null && cat.cameraSwitchButtonToggle.isOn;
    }
}

using System.Collections;
using Mewlark.Game.CatCam;
using Mewlark.Game.Screens;

namespace Mewlark.Scene.Startup;

/// <summary>Starts the stage or the mix asked for on the command line, after the manager's own start has gone home.</summary>
public sealed class StartupDirector : Behaviour
{
    public SceneOptions options;

    protected override void Start() => StartCoroutine(WaitForCatCamera(Begin));

    private void Begin()
    {
        var m = ScreenManager.instance;
        if (options.startStage >= 0)
        {
            if (options.startStage < m.stageObjects.Count) m.StartStage(options.startStage);
            else Log.Warn($"No stage {options.startStage}; staying home");
            return;
        }
        // Exactly the stages asked for, in their order; the owner's stored choice is left as it is.
        m.mixList.Clear();
        foreach (int stage in options.mixStages)
        {
            if (stage < 0 || stage >= m.stageObjects.Count) Log.Warn($"No stage {stage}; left out of the mix");
            else if (!m.mixList.Contains(stage)) m.mixList.Add(stage);
        }
        if (m.mixList.Count > 0) m.StartMixStage();
        else Log.Warn("No stage to mix; staying home");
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

using System.Collections;
using System.Globalization;
using Mewlark.Game.CatCam;
using Mewlark.Game.Texts;
using SimpleTween;

namespace Mewlark.Game.Screens;

/// <summary>
/// The mix mode: the owner chooses stages on the home screen, and they play one after another, each for
/// <see cref="mixInterval"/> seconds, in a random order in which no stage follows itself, until the key lock
/// leads home. The backgrounds cross-fade while the play field changes at once.
/// </summary>
public sealed partial class ScreenManager
{
    public const string MixRoutineName = "MixStage";
    /// <summary>Seconds the backgrounds take to cross-fade at a change of stage.</summary>
    public const float MixFadeDuration = 0.2f;

    private float _mixInterval = 15f;
    public List<ToggleInterval> toggleInterval = new();
    public GameObject stageMix;
    public List<ButtonSelect> buttonSelects = new();
    public bool selectModeOn;
    public Text textMixBtn;
    public GameObject frameMixBtn;
    public GameObject btnMix;
    public List<int> mixList = new();
    public List<int> mixListCopy = new();

    /// <summary>
    /// The stage the running mix shows, -1 before its first step: the stage played before the mix (still in
    /// <see cref="currentStage"/>) must not keep the first cycle from playing every chosen stage.
    /// </summary>
    private int mixShown = -1;
    private Tween fadeOutTween, fadeInTween;
    private CanvasGroup fadingOut, fadingIn;

    /// <summary>The mix button: opens the selection, or starts the mix once stages are chosen.</summary>
    public void ClickMixBtn()
    {
        if (!selectModeOn)
        {
            selectModeOn = true;
            ArrangeSelectedStages();
            SwitchStageMixUI(true);
        }
        else if (mixList.Count > 0) StartMixStage();
    }

    /// <summary>Opens (true) or closes (false) the stage selection.</summary>
    public void SwitchStageMixUI(bool _status)
    {
        if (EngineObject.Alive(stageMix)) stageMix.SetActive(_status);
        foreach (var tile in buttonSelects) tile?.gameObject.SetActive(_status);
        if (!_status)
        {
            selectModeOn = false;
            ArrangeSelectedStages();
        }
    }

    /// <summary>The selection's close button: leaves it without starting anything and forgets the stages chosen.</summary>
    public void CloseStageMix()
    {
        SwitchStageMixUI(false);
        mixList.Clear();
    }

    /// <summary>Brings the mix button's caption and visibility up to date.</summary>
    public void ArrangeSelectedStages()
    {
        string caption;
        bool show;
        if (!selectModeOn) { caption = MixTexts.Mix; show = true; }
        else if (mixList.Count == 0) { caption = MixTexts.Select; show = false; }
        else { caption = MixTexts.Start; show = true; }
        if (textMixBtn != null) textMixBtn.text = caption;
        if (EngineObject.Alive(frameMixBtn)) frameMixBtn.SetActive(show);
        if (EngineObject.Alive(btnMix)) btnMix.SetActive(show);
    }

    /// <summary>Starts the mix with the chosen stages; one stage plays alone, as a stage button starts it.</summary>
    public void StartMixStage()
    {
        if (mixList.Count == 0) return;
        if (mixList.Count == 1)
        {
            StartStage(mixList[0]);
            return;
        }
        if (EngineObject.Alive(homeScreen)) homeScreen.SetActive(false);
        if (EngineObject.Alive(gameScreen)) gameScreen.SetActive(true);
        menuScreen?.gameObject.SetActive(false);
        startScreen?.gameObject.SetActive(true);
        var cat = CatCamera.instance;
        if (cat != null && cat.cameraSwitchButtonToggle != null && cat.cameraSwitchButtonToggle.isOn) cat.CameraOn();
        startScreen?.StartAnimation();
        StopCoroutine(MixRoutineName);
        mixShown = -1;
        Log.Info($"/////////////// mix of {string.Join(", ", mixList)} every {mixInterval.ToString(CultureInfo.InvariantCulture)} s");
        StartCoroutine(MixStage(), MixRoutineName);
    }

    /// <summary>One step of the rotation: the next stage of the cycle, then the wait, then the next step.</summary>
    private IEnumerator MixStage()
    {
        if (mixListCopy.Count == 0) mixListCopy.AddRange(mixList);
        if (mixListCopy.Count == 0) yield break;
        int next;
        // A stage drawn that would follow itself is dropped for the rest of this cycle.
        do
        {
            int i = Random.Range(0, mixListCopy.Count);
            next = mixListCopy[i];
            mixListCopy.RemoveAt(i);
        } while (next == mixShown && mixListCopy.Count > 0);

        FadeOutBackground(currentStage);
        FadeInBackground(next);
        Log.Info($"/////////////// mix: stage {next} after {(mixShown < 0 ? "none" : mixShown.ToString(CultureInfo.InvariantCulture))} at {Time.timeAsDouble.ToString("0.00", CultureInfo.InvariantCulture)} s");
        mixShown = next;
        PlayGame(next);
        yield return new WaitForSeconds(mixInterval);
        StartCoroutine(MixStage(), MixRoutineName);
    }

    /// <summary>Stops the rotation and its cross-fades at once (going home).</summary>
    private void EndMix()
    {
        if (IsRoutineRunning(MixRoutineName))
            Log.Info($"/////////////// mix ended at {Time.timeAsDouble.ToString("0.00", CultureInfo.InvariantCulture)} s");
        StopCoroutine(MixRoutineName);
        StopBackgroundFades();
    }

    private void FadeOutBackground(int stage)
    {
        var bg = Background(stage);
        if (bg == null || !bg.gameObject.activeSelf) return;
        if (fadingIn == bg) FinishFadeIn();
        FinishFadeOut();
        fadingOut = bg;
        fadeOutTween = SimpleTweener.AddTween(() => bg.alpha, v => bg.alpha = v, 0f, MixFadeDuration).OnCompleted(FinishFadeOut);
    }

    private void FadeInBackground(int stage)
    {
        var bg = Background(stage);
        if (bg == null) return;
        if (fadingOut == bg) FinishFadeOut();
        FinishFadeIn();
        bg.alpha = 0f;
        bg.gameObject.SetActive(true);
        fadingIn = bg;
        fadeInTween = SimpleTweener.AddTween(() => bg.alpha, v => bg.alpha = v, 1f, MixFadeDuration).OnCompleted(FinishFadeIn);
    }

    /// <summary>
    /// Ends both cross-fades at once, as their ends would: a fade-out finishing later would otherwise switch
    /// off the background of a stage started in the meantime.
    /// </summary>
    private void StopBackgroundFades()
    {
        FinishFadeOut();
        FinishFadeIn();
    }

    /// <summary>The faded-out background off and opaque again, ready for its next turn.</summary>
    private void FinishFadeOut()
    {
        if (fadeOutTween != null) SimpleTweener.RemoveTween(fadeOutTween);
        fadeOutTween = null;
        if (fadingOut == null) return;
        fadingOut.gameObject.SetActive(false);
        fadingOut.alpha = 1f;
        fadingOut = null;
    }

    private void FinishFadeIn()
    {
        if (fadeInTween != null) SimpleTweener.RemoveTween(fadeInTween);
        fadeInTween = null;
        if (fadingIn != null) fadingIn.alpha = 1f;
        fadingIn = null;
    }

    private CanvasGroup Background(int stage) => stage >= 0 && stage < canvasBG.Count ? canvasBG[stage] : null;
}

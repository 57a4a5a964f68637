using Mewlark.Engine.Platform;
using Mewlark.Game.CatCam;
using Mewlark.Game.Platform;
using Mewlark.Game.Core;
using SimpleTween;

namespace Mewlark.Game.Screens;

/// <summary>
/// Owns the screens, the stage roots and the settings: start-up, the home screen, starting a stage,
/// going home, the shared options the prey read, the click and unlock sounds, quitting and the links.
/// </summary>
public sealed partial class ScreenManager : Behaviour, IScreenResizeHandler
{
    public static ScreenManager instance;

    public const string KeyVibrate = "Vibrate";
    public const string KeySpeedOption = "speedOption";
    public const string KeyMixInterval = "mixInterval";
    public const string KeyVisitMenu = "visitMenu";
    public const string KeyPrivacyPolicyUrl = "PrivacyPolicyURL";
    public const string KeyMoreAppsUrl = "MoreAppsURL";
    public const string KeySeriesUrl = "MewlarkSeriesURL";
    public const string DefaultPrivacyPolicyUrl = "https://mewlark.app/privacy";
    public const string DefaultMoreAppsUrl = "https://mewlark.app/apps";
    public const string DefaultSeriesUrl = "https://mewlark.app/mewlark2";

    public Camera camera;
    public Color buttonPressedColor = new(0.75f, 0.75f, 0.8f, 1f);
    public List<CanvasScaler> canvasScalers = new();
    public Transform gameManagerTransform;
    /// <summary>
    /// ScrollSnap.OnEnable plays its page tour only while this is true and then sets it back to
    /// true, so clearing it skips that tour for a single opening. ScrollSnap.Start plays the tour
    /// whatever the value.
    /// </summary>
    public bool pageTour = true;
    public GameObject homeScreen;
    public GameObject gameScreen;
    public RectTransform menuScreen;
    public StartScreen startScreen;
    /// <summary>
    /// Indexed by stage number, as canvasBG is, so entry n of both lists must belong to the same
    /// stage.
    /// </summary>
    public List<GameObject> stageObjects = new();
    public List<CanvasGroup> canvasBG = new();
    public int currentStage;
    public ButtonToggle toggleVib;
    private bool _vibrateOn;
    public AudioSource audio;
    public AudioClip btnSound;
    public AudioClip unlockSound;
    public KeyManager keyManager;
    private float _speedOption = 1f;
    private bool _visitMenu;
    public GameObject btnMenuGuide;
    public ScrollRect scrollRect;
    public RectTransform scrollContent;

    public bool vibrateOn
    {
        get => _vibrateOn;
        set { _vibrateOn = value; Prefs.SetInt(KeyVibrate, value ? 1 : 0); }
    }

    public float speedOption
    {
        get => _speedOption;
        set
        {
            bool changed = value != _speedOption;
            _speedOption = value;
            Prefs.SetFloat(KeySpeedOption, value);
            if (changed) speedOptionChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value whenever <see cref="speedOption"/> takes a different one.</summary>
    public event Action<float> speedOptionChanged;

    /// <summary>The speed the prey move by: the manager's option, or normal (1) where there is no manager.</summary>
    public static float CurrentSpeedOption => EngineObject.Alive(instance) ? instance.speedOption : 1f;

    public float mixInterval
    {
        get => _mixInterval;
        set { _mixInterval = value; Prefs.SetFloat(KeyMixInterval, value); }
    }

    public bool visitMenu
    {
        get => _visitMenu;
        set
        {
            _visitMenu = value;
            Prefs.SetInt(KeyVisitMenu, 1);
            if (value) btnMenuGuide?.SetActive(false);
        }
    }

    /// <summary>The home screen's menu button: the menu opens, and its guide need not be shown again.</summary>
    public void OpenMenu()
    {
        visitMenu = true;
        menuScreen?.gameObject.SetActive(true);
    }

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && instance != this && instance.gameObject.world == World.Current)
        {
            Destroy(this);
            return;
        }
        instance = this;
        camera = Camera.main;
        if (EngineObject.Alive(homeScreen)) homeScreen.SetActive(true);
        if (EngineObject.Alive(gameScreen)) gameScreen.SetActive(false);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        audio = GetComponent<AudioSource>();

        buttonSelects = GetComponentsInChildren<ButtonSelect>();
        foreach (var tile in buttonSelects) tile.gameObject.SetActive(false);

        vibrateOn = Prefs.GetInt(KeyVibrate, 0) > 0;
        if (toggleVib != null)
        {
            toggleVib.isOn = vibrateOn;
            toggleVib.ValueChange();
        }

        foreach (var toggle in toggleInterval) if (toggle != null) toggle.isOn = false;
        mixInterval = StoredInRange(KeyMixInterval, 15f, 15f, 60f);
        int whole = (int)mixInterval;
        int choice = whole switch { 60 => 2, 30 => 1, 15 => 0, _ => -1 };
        if (choice >= 0 && choice < toggleInterval.Count && toggleInterval[choice] != null) toggleInterval[choice].isOn = true;

        speedOption = StoredInRange(KeySpeedOption, 1f, 0.5f, 2f);
        LoadSoundOptions();
        LoadMixOptions();
        visitMenu = Prefs.GetInt(KeyVisitMenu, 0) > 0;
    }

    /// <summary>A stored number brought into [min, max]: a hand-edited file may hold 1e30, which no prey can run at.</summary>
    private static float StoredInRange(string key, float fallback, float min, float max)
    {
        // For the speed, with limits 0.5 and 2, a stored 0.2 becomes 0.5 with a warning, and 1.5
        // is returned silently.
        float stored = Prefs.GetFloat(key, fallback);
        if (stored >= min && stored <= max) return stored;
        float value = Math.Clamp(stored, min, max);
        Log.Warn($"Settings: {key} {stored.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range, using {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return value;
    }

    /// <summary>
    /// CheckAudioListeners relies on the camera that Awake looked up.
    /// </summary>
    protected override void Start()
    {
        AdaptLayout();
        CheckAudioListeners();
        GoHome();
    }

    /// <summary>How much smaller the UI and the play field are shown on tablet-like screens.</summary>
    public const float WideScreenScale = 0.85f;

    /// <summary>Shrinks the UI and the play field on tablet-like screens and lets a wide stage strip glide once.</summary>
    private void AdaptLayout()
    {
        FitShape();
        FitStageStrip(glide: true);
    }

    /// <summary>A resized window or a turned tablet: the shape's scale and the stage strip again, without the glide.</summary>
    public void OnScreenResized()
    {
        FitShape();
        FitStageStrip(glide: false);
    }

    /// <summary>Scalers' resolutions as the scene set them, before a tablet-like shape shrank them.</summary>
    private readonly Dictionary<CanvasScaler, Vector2> sceneResolutions = new();

    /// <summary>
    /// Tablet-like shapes (squareness 0.62 or more, either way round) get the UI and the play field at 0.85;
    /// a phone's 9:16 and a laptop's 16:9 or 16:10 do not, so the prey keep their size relative to the short side.
    /// </summary>
    private void FitShape()
    {
        float w = Screen.width, h = Screen.height;
        float aspect = w / h;
        Log.Info($"{w} * {h}   {aspect}");
        bool tabletLike = ScreenShape.Squareness(w, h) >= TabletSquareness;
        foreach (var scaler in canvasScalers)
        {
            if (scaler == null) continue;
            if (!sceneResolutions.TryGetValue(scaler, out var res)) sceneResolutions[scaler] = res = scaler.referenceResolution;
            var want = tabletLike ? res / WideScreenScale : res;
            var match = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
            if (ScreenShape.WideLayout(w, h))
            {
                // The side-by-side layout turns the reference resolution, so the short side keeps its canvas
                // units, and never gets a canvas narrower than its columns need (a square or near-square screen
                // grows taller instead).
                want = new Vector2(ScreenShape.WideLayoutWidth, want.X);
                match = CanvasScaler.ScreenMatchMode.Expand;
            }
            if (scaler.screenMatchMode != match) scaler.screenMatchMode = match;
            if (scaler.referenceResolution != want) scaler.referenceResolution = want;
        }
        if (gameManagerTransform != null) gameManagerTransform.localScale = tabletLike ? new Vector3(WideScreenScale, WideScreenScale, WideScreenScale) : Vector3.One;
        Canvas.ForceUpdateCanvases();
    }

    public const float TabletSquareness = 0.62f;

    private void FitStageStrip(bool glide)
    {
        if (scrollContent == null || scrollRect == null || transform is not RectTransform own) return;
        // The strip's own width: the whole screen in portrait, what the side column leaves in landscape.
        float width = scrollRect.transform is RectTransform strip ? strip.rect.width : own.rect.width, content = scrollContent.rect.width;
        if (width >= content - 60f)
        {
            scrollRect.horizontal = false;
            scrollContent.anchoredPosition = Vector2.Zero;
        }
        else
        {
            scrollRect.horizontal = true;
            float d = (content - width) * 0.5f;
            if (!glide)
            {
                var p = scrollContent.anchoredPosition;
                scrollContent.anchoredPosition = new Vector2(Math.Clamp(p.X, -d, d), 0);
                return;
            }
            scrollContent.anchoredPosition = new Vector2(-d, 0);
            SimpleTweener.AddTween(() => scrollContent.anchoredPosition, v => scrollContent.anchoredPosition = v, new Vector2(d, 0), 0.5f)
                .Delay(0.3f).Ease(Easing.EaseOut);
        }
    }

    /// <summary>Exactly one listener, on the main camera.</summary>
    private void CheckAudioListeners()
    {
        // Without a main camera the existing listeners are left alone, since there is none to keep
        // in their place.
        if (camera == null) return;
        var own = camera.GetComponent<AudioListener>() ?? camera.gameObject.AddComponent<AudioListener>();
        var all = world.FindAll<AudioListener>(true);
        if (all.Count < 2) return;
        foreach (var l in all) if (l != own) Destroy(l);
    }

    /// <summary>
    /// _stage must be 0 or more. With three backdrops, 2 shows the last and 3 shows none, and the
    /// stage still starts.
    /// </summary>
    public void StartStage(int _stage)
    {
        if (EngineObject.Alive(homeScreen)) homeScreen.SetActive(false);
        if (EngineObject.Alive(gameScreen)) gameScreen.SetActive(true);
        menuScreen?.gameObject.SetActive(false);
        currentStage = _stage;
        foreach (var bg in canvasBG) bg?.gameObject.SetActive(false);
        if (_stage < canvasBG.Count) canvasBG[_stage]?.gameObject.SetActive(true);
        startScreen?.gameObject.SetActive(true);
        var cat = CatCamera.instance;
        if (cat != null && cat.cameraSwitchButtonToggle != null && cat.cameraSwitchButtonToggle.isOn) cat.CameraOn();
        startScreen?.StartAnimation();
        PlayGame(_stage);
    }

    /// <summary>
    /// Stores the stage itself, so it can be called without StartStage, but it leaves the home and
    /// game screens as they are.
    /// </summary>
    public void PlayGame(int _stage)
    {
        currentStage = _stage;
        gameManagerTransform?.gameObject.SetActive(true);
        keyManager?.SetType();
        foreach (var stage in stageObjects) stage?.SetActive(false);
        if (_stage < stageObjects.Count) stageObjects[_stage]?.SetActive(true);
    }

    public void GoHome()
    {
        if (EngineObject.Alive(gameScreen) && gameScreen.activeSelf)
            Log.Info($"/////////////// home from stage {currentStage} at {Time.timeAsDouble.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s");
        CatCamera.instance?.CameraOff();
        Engine.Platform.Application.ReleaseUnusedAssetsAndCollect();
        EndMix();
        foreach (var stage in stageObjects) stage?.SetActive(false);
        RetrievePlayObjects();
        foreach (var bg in canvasBG) bg?.gameObject.SetActive(false);
        gameManagerTransform?.gameObject.SetActive(false);
        if (EngineObject.Alive(homeScreen)) homeScreen.SetActive(true);
        SwitchStageMixUI(false);
        if (EngineObject.Alive(gameScreen)) gameScreen.SetActive(false);
        menuScreen?.gameObject.SetActive(false);
        startScreen?.gameObject.SetActive(false);
        ArrangeSelectedStages();
        CatCamera.instance?.SetUI();
        mixList.Clear();
        mixListCopy.Clear();
    }

    /// <summary>
    /// The spawners take back their own types as their stage goes off; touch particles and splashes that the
    /// last paws left are taken back here, so nothing of play lingers over the home screen.
    /// </summary>
    private static void RetrievePlayObjects()
    {
        var pool = Core.ObjectPool.instance;
        if (!EngineObject.Alive(pool)) return;
        // The list index serves as the type number RetrieveObjects expects.
        for (int t = 0; t < pool.objectResource.Count; t++) pool.RetrieveObjects(t);
    }

    /// <summary>
    /// Copies the toggle into the setting, and the property saves it; without a toggle the setting
    /// is kept.
    /// </summary>
    public void SetVibrate()
    {
        if (toggleVib != null) vibrateOn = toggleVib.isOn;
    }

    public void QuitApp()
    {
        // An open menu blocks quitting.
        if (menuScreen != null && menuScreen.gameObject.activeSelf) return;
        Engine.Platform.Application.Quit();
    }

    /// <summary>
    /// For these three links an address stored in Prefs takes precedence over the built-in default.
    /// </summary>
    public void PrivacyPolicy() => ExternalLinks.Open(Prefs.GetString(KeyPrivacyPolicyUrl, DefaultPrivacyPolicyUrl));
    public void MoreApps() => ExternalLinks.Open(Prefs.GetString(KeyMoreAppsUrl, DefaultMoreAppsUrl));
    public void MewlarkSeries() => ExternalLinks.Open(Prefs.GetString(KeySeriesUrl, DefaultSeriesUrl));

    public void BtnSound() => PlayClip(btnSound);
    public void UnlockSound() => PlayClip(unlockSound);

    /// <summary>
    /// Clicks and unlocks share one source, so a new sound replaces the one still playing.
    /// </summary>
    private void PlayClip(AudioClip clip)
    {
        if (audio == null) return;
        audio.clip = clip;
        audio.Play();
    }
}

using Mewlark.Engine.Platform;
using Mewlark.Game.Core;

namespace Mewlark.Game.Screens;

/// <summary>
/// Ends play by itself after the owner's chosen play time ("PlayTime", minutes; 0 is off). It sits on the play
/// field's root, so it starts with a stage (the mix's stages share one run) and is cancelled whenever play ends
/// another way. It counts game time while the game has focus; when the time is up the prey fade out behind a
/// copy of the floor for two seconds, paws no longer reach them, and the game goes home as the key lock does.
/// </summary>
public sealed class PlayTimer : Behaviour
{
    public const string KeyPlayTime = "PlayTime";
    /// <summary>The choices of the options page, in minutes.</summary>
    public static readonly int[] Choices = { 0, 5, 10, 20, 30 };
    public const int MaxMinutes = 30;
    public const float FadeSeconds = 2f;

    /// <summary>The cover over the play field that fades in; it shows the stage's floor.</summary>
    public CanvasGroup veil;
    public Image veilFloor;

    private IApplicationService focusSource;
    private bool focused = true;
    private double limit;
    private TouchManager touchManager;
    private bool announced;

    /// <summary>Game seconds played since the stage started (not counting time without focus).</summary>
    public double played { get; private set; }
    /// <summary>Seconds into the closing fade, or negative while play goes on.</summary>
    public float fading { get; private set; } = -1f;

    protected override void Awake()
    {
        touchManager = GetComponent<TouchManager>();
        focusSource = world.services.application;
        focusSource.focusChanged += FocusChanged;
    }

    protected override void OnDestroy()
    {
        if (focusSource != null) focusSource.focusChanged -= FocusChanged;
    }

    private void FocusChanged(bool hasFocus) => focused = hasFocus;

    /// <summary>The stored play time in minutes: 0 (off) up to <see cref="MaxMinutes"/>.</summary>
    public static int StoredMinutes()
    {
        int minutes = Prefs.GetInt(KeyPlayTime, 0);
        if (minutes <= 0) return 0;
        if (minutes <= MaxMinutes) return minutes;
        Log.Warn($"Settings: {KeyPlayTime} {minutes} is out of range, using {MaxMinutes}");
        return MaxMinutes;
    }

    protected override void OnEnable()
    {
        played = 0;
        fading = -1f;
        limit = StoredMinutes() * 60.0;
        announced = false;
        ShowVeil(false);
    }

    protected override void OnDisable()
    {
        ShowVeil(false);
        if (touchManager != null) touchManager.enabled = true;
        fading = -1f;
    }

    protected override void Update()
    {
        if (limit <= 0 || !focused) return;
        if (!announced)
        {
            // Said at the first frame of play, not when the scene loads with the play field on.
            announced = true;
            Log.Info($"Play time: this play ends by itself after {limit / 60:0.#} min");
        }
        float dt = Time.deltaTime;
        if (fading < 0f)
        {
            played += dt;
            if (played >= limit) BeginFade();
            return;
        }
        fading += dt;
        if (veil != null) veil.alpha = Mathx.Clamp01(fading / FadeSeconds);
        if (fading < FadeSeconds) return;
        Log.Info($"Play time: {limit / 60:0.#} min of play are up after {played:0.0} s of game time; going home");
        var manager = ScreenManager.instance;
        if (EngineObject.Alive(manager)) manager.GoHome();
    }

    private void BeginFade()
    {
        fading = 0f;
        if (touchManager != null) touchManager.enabled = false;
        var manager = ScreenManager.instance;
        if (veilFloor != null && EngineObject.Alive(manager))
        {
            int stage = manager.currentStage;
            var floor = stage >= 0 && stage < manager.canvasBG.Count ? manager.canvasBG[stage]?.GetComponentInChildren<Image>() : null;
            veilFloor.sprite = floor?.sprite;
            veilFloor.color = floor != null ? floor.color : Color.Black;
        }
        if (veil != null) veil.alpha = 0f;
        ShowVeil(true);
    }

    private void ShowVeil(bool on)
    {
        if (veil != null && veil.gameObject.activeSelf != on) veil.gameObject.SetActive(on);
    }
}

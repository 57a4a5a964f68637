using Mewlark.Game.Platform;

namespace Mewlark.Game.Screens;

/// <summary>
/// F11 toggles full screen while its screen is on (the home screen and the menu: in a stage every key is
/// ignored, so a cat on the keyboard changes nothing). The options page's switch follows.
/// </summary>
public sealed class FullScreenKey : Behaviour
{
    /// <summary>The options page's full-screen switch, kept in step with the mode; may be null.</summary>
    public FullScreenOption option;

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.F11)) return;
        WindowMode.Toggle();
        if (EngineObject.Alive(option)) option.Sync();
    }
}

/// <summary>
/// The options page's full-screen switch: shows the window's mode when the page opens and asks for the other
/// one when it is flipped. Where the platform has no window to choose (a phone), the switch's row is hidden.
/// </summary>
public sealed class FullScreenOption : Behaviour
{
    public ButtonToggle toggle;
    /// <summary>What is hidden without a window mode: the switch and its caption.</summary>
    public GameObject[] row = Array.Empty<GameObject>();

    protected override void Awake()
    {
        if (EngineObject.Alive(toggle)) toggle.onValueChanged.AddListener(Flipped);
    }

    protected override void OnEnable() => Sync();

    /// <summary>The switch shows the mode as it is now, at once.</summary>
    public void Sync()
    {
        var mode = WindowMode.current;
        foreach (var o in row) o?.SetActive(mode != null);
        if (mode == null || !EngineObject.Alive(toggle) || toggle.isOn == mode.fullscreen) return;
        toggle.isOn = mode.fullscreen;
        toggle.SetDefault();
    }

    private void Flipped()
    {
        var mode = WindowMode.current;
        if (mode != null && EngineObject.Alive(toggle) && mode.fullscreen != toggle.isOn) mode.SetFullscreen(toggle.isOn);
    }
}

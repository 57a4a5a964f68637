namespace Mewlark.Game.Screens;

/// <summary>
/// Shows a snail while the prey are slowed and a rabbit while they are sped up; nothing at normal speed.
/// It shows the speed when switched on and follows each change while it stays on.
/// </summary>
public class IconSpeed : Behaviour
{
    public Image iconSpeed;
    public Sprite iconSlow;
    public Sprite iconFast;
    /// <summary>The manager whose change notice this icon listens to while it is on.</summary>
    private ScreenManager listening;

    protected override void OnEnable()
    {
        var manager = ScreenManager.instance;
        if (iconSpeed == null || !EngineObject.Alive(manager)) return;
        listening = manager;
        manager.speedOptionChanged += Show;
        Show(manager.speedOption);
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.speedOptionChanged -= Show;
        listening = null;
    }

    private void Show(float speed)
    {
        if (speed < 1f)
        {
            iconSpeed.enabled = true;
            iconSpeed.sprite = iconSlow;
        }
        else if (speed > 1f)
        {
            iconSpeed.enabled = true;
            iconSpeed.sprite = iconFast;
        }
        else iconSpeed.enabled = false;
    }
}

namespace Mewlark.Game.Screens;

/// <summary>Shows a snail while the prey are slowed and a rabbit while they are sped up; nothing at normal speed.</summary>
public class IconSpeed : Behaviour
{
    public Image iconSpeed;
    public Sprite iconSlow;
    public Sprite iconFast;

    protected override void OnEnable()
    {
        var manager = ScreenManager.instance;
        if (iconSpeed == null || !EngineObject.Alive(manager)) return;
        float speed = manager.speedOption;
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

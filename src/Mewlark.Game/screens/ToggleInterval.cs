namespace Mewlark.Game.Screens;

/// <summary>
/// One of the mix interval choices: a toggle whose frame, caption and check are lit while it is on and dimmed
/// while it is off, and take the pressed tint while a finger holds them.
/// </summary>
public class ToggleInterval : Toggle, IPointerDownHandler, IPointerExitHandler
{
    /// <summary>Alpha of a toggle that is off.</summary>
    public const float DimAlpha = 0.4f;

    public Image imageFrame;
    public Text text;
    public Image imageCheck;
    /// <summary>Seconds each stage of the mix plays while this choice is on.</summary>
    public float seconds;

    protected override void OnEnable()
    {
        base.OnEnable();
        SetColor();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        var manager = EngineObject.Alive(ScreenManager.instance) ? ScreenManager.instance : null;
        if (manager == null) return;
        manager.BtnSound();
        Tint(manager.buttonPressedColor);
    }

    public virtual void OnPointerExit(PointerEventData eventData) => SetColor();

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        SetColor();
    }

    /// <summary>Listens to the toggle's own changes: a choice turned on sets the mix's interval; either way it shows its state.</summary>
    public void Choose(bool on)
    {
        if (on && EngineObject.Alive(ScreenManager.instance)) ScreenManager.instance.mixInterval = seconds;
        SetColor();
    }

    public void SetColor() => Tint(Color.White.WithAlpha(isOn ? 1f : DimAlpha));

    private void Tint(Color c)
    {
        if (imageFrame != null) imageFrame.color = c;
        if (text != null) text.color = c;
        if (imageCheck != null) imageCheck.color = c;
    }
}

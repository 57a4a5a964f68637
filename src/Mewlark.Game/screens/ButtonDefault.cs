/*
 * Tints the image on press and restores, on exit or click, the colour that Awake read from it;
 * each handler does this before raising its event.
 */
namespace Mewlark.Game.Screens;

/// <summary>A plain push button: tints itself while pressed, clicks, and raises its scene-bound events.</summary>
public class ButtonDefault : Behaviour, IPointerDownHandler, IPointerExitHandler, IPointerClickHandler
{
    public UIEvent PointerDown = new();
    public UIEvent PointerExit = new();
    public UIEvent PointerClick = new();
    public Image image;
    public Color defaultColor = Color.White;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        // Read only here, so a colour given to the image later is lost at the next exit or click.
        if (image != null) defaultColor = image.color;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        var manager = ScreenManager.instance;
        if (EngineObject.Alive(manager))
        {
            if (image != null) image.color = manager.buttonPressedColor;
            manager.BtnSound();
        }
        // Outside the manager check: listeners hear the press even without a live ScreenManager,
        // when tint and sound are skipped.
        PointerDown?.Invoke();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (image != null) image.color = defaultColor;
        PointerExit?.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Restored first, so a colour set by a click listener stays.
        if (image != null) image.color = defaultColor;
        PointerClick?.Invoke();
    }
}

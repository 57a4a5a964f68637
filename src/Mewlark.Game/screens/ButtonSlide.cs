using Mewlark.Game.Texts;

namespace Mewlark.Game.Screens;

/// <summary>
/// The three-position prey speed slider, on its knob: drag the knob and let go, and it snaps to SLOW (0.5),
/// NORMAL (1) or FAST (2) by the zone it was let go in, and stores that speed.
/// </summary>
public class ButtonSlide : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Anchored x of the slow and fast rest positions (normal is 0).</summary>
    public const float Reach = 125f;
    /// <summary>The normal zone runs from −Zone (included) to Zone (excluded).</summary>
    public const float Zone = 40f;

    public bool pressed;
    /// <summary>Pointer x at the press minus the knob's anchored x then.</summary>
    public float pointOffset;
    public RectTransform rectTransform;
    public Text speedText;
    public Image BG;
    public Color defaultColor = Color.White;

    protected override void Awake()
    {
        rectTransform = transform as RectTransform;
        if (BG != null) defaultColor = BG.color;
    }

    protected override void Start()
    {
        float speed = ScreenManager.CurrentSpeedOption;
        if (speed < 1f) Show(-Reach, MenuTexts.SpeedSlow);
        else if (speed == 1f) Show(0f, MenuTexts.SpeedNormal);
        else Show(Reach, MenuTexts.SpeedFast);
        pressed = false;
        if (BG != null) BG.color = defaultColor;
    }

    private float KnobX => rectTransform != null ? rectTransform.anchoredPosition.X : 0f;

    private void Show(float x, string label)
    {
        if (rectTransform != null) rectTransform.anchoredPosition = new Vector2(x, 0f);
        SetLabel(label);
    }

    private void SetLabel(string label)
    {
        if (speedText != null) speedText.text = label;
    }

    private static string ZoneLabel(float x) => x < -Zone ? MenuTexts.SpeedSlow : x < Zone ? MenuTexts.SpeedNormal : MenuTexts.SpeedFast;

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        pointOffset = eventData.position.X - KnobX;
        var manager = ScreenManager.instance;
        if (BG != null && EngineObject.Alive(manager)) BG.color = manager.buttonPressedColor;
        if (EngineObject.Alive(manager)) manager.BtnSound();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!pressed) return;
        float x = Math.Clamp(eventData.position.X - pointOffset, -Reach, Reach);
        // The label names the zone of the previous position, so it trails the knob by one move.
        SetLabel(ZoneLabel(KnobX));
        if (rectTransform != null) rectTransform.anchoredPosition = new Vector2(x, 0f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!pressed) return;
        float x = KnobX;
        float value;
        if (x < -Zone) { Show(-Reach, MenuTexts.SpeedSlow); value = 0.5f; }
        else if (x < Zone) { Show(0f, MenuTexts.SpeedNormal); value = 1f; }
        else { Show(Reach, MenuTexts.SpeedFast); value = 2f; }
        if (EngineObject.Alive(ScreenManager.instance)) ScreenManager.instance.speedOption = value;
        pressed = false;
        if (BG != null) BG.color = defaultColor;
    }
}

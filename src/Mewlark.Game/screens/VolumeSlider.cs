namespace Mewlark.Game.Screens;

/// <summary>
/// The volume slider, on its track: a press puts the knob under the finger and a drag moves it, from 0 at the
/// track's left end to 100 at its right; the sounds follow at once and the value is stored as it changes. Only
/// the finger that pressed moves it, so a second finger on the page changes nothing.
/// </summary>
public sealed class VolumeSlider : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>No finger holds the slider.</summary>
    public const int NoPointer = int.MinValue;

    /// <summary>Anchored x of the knob at 0 is −reach, at 100 +reach.</summary>
    public float reach = 200f;
    public RectTransform knob;
    /// <summary>The part of the track left of the knob, as wide as the knob has come.</summary>
    public RectTransform fill;
    public Text valueText;
    public Image knobFace;
    public Color defaultColor = Color.White;
    public int pointerId = NoPointer;

    protected override void Awake()
    {
        if (knobFace != null) defaultColor = knobFace.color;
    }

    protected override void OnEnable()
    {
        pointerId = NoPointer;
        if (knobFace != null) knobFace.color = defaultColor;
        Show(EngineObject.Alive(ScreenManager.instance) ? ScreenManager.instance.volume : ScreenManager.DefaultVolume);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var manager = ScreenManager.instance;
        if (!EngineObject.Alive(manager)) return;
        pointerId = eventData.pointerId;
        if (knobFace != null) knobFace.color = manager.buttonPressedColor;
        manager.BtnSound();
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId == pointerId) Follow(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != pointerId) return;
        Follow(eventData);
        pointerId = NoPointer;
        if (knobFace != null) knobFace.color = defaultColor;
    }

    /// <summary>The volume under a local x of the track, rounded to a whole step.</summary>
    public int ValueAt(float localX) =>
        reach <= 0f ? 0 : (int)MathF.Round(Math.Clamp((localX + reach) / (2f * reach), 0f, 1f) * ScreenManager.MaxVolume, MidpointRounding.AwayFromZero);

    private void Follow(PointerEventData eventData)
    {
        var manager = ScreenManager.instance;
        if (!EngineObject.Alive(manager) || transform is not RectTransform track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local)) return;
        int value = ValueAt(local.X);
        if (value != manager.volume) manager.volume = value;
        Show(value);
    }

    private void Show(int value)
    {
        float x = -reach + 2f * reach * value / ScreenManager.MaxVolume;
        if (knob != null) knob.anchoredPosition = new Vector2(x, knob.anchoredPosition.Y);
        if (fill != null) fill.sizeDelta = new Vector2(x + reach, fill.sizeDelta.Y);
        if (valueText != null) valueText.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

using SimpleTween;

namespace Mewlark.Game.Screens;

/// <summary>
/// An animated on/off switch. A mark slides between the left (off) and right (on) end of a track whose colour
/// blends between <see cref="colorInactive"/> and <see cref="colorActive"/>; the mark swells while pressed. A tap
/// flips it; a finger that presses it and slides off flicks it: from then on the switch is on while the finger
/// is right of its centre and off while it is left of it.
/// </summary>
public class ButtonToggle : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler
{
    /// <summary>Height of the mark in canvas units, whatever its width.</summary>
    public const float MarkHeight = 128f;

    /// <summary>Raised by <see cref="ValueChange"/>, before the mark starts to move.</summary>
    public readonly UIEvent onValueChanged = new();
    /// <summary>Raised when the mark has finished sliding (only for the last of quick successive changes).</summary>
    public readonly UIEvent onMarkMoved = new();

    public Image background;
    /// <summary>The sliding mark, a child of the track anchored at its centre.</summary>
    public RectTransform checkMark;
    public Tween tweenScale;
    public Tween tweenPos;
    public Tween tweenColor;
    public Tween tweenPivot;
    public float defaultScale = 128f;
    public float swellScale = 140f;
    /// <summary>Distance of the mark's outer edge from the track's centre at rest.</summary>
    public float endX = 150f;
    public Color colorInactive = new(0.55f, 0.52f, 0.66f, 1f);
    public Color colorActive = new(0.62f, 0.89f, 0.79f, 1f);
    public float duration = 0.3f;
    private bool _isOn;
    public bool touchOn;
    public bool trackTouch;
    public bool pointerIsLeft;
    public GameObject[] activeSync = Array.Empty<GameObject>();
    public GameObject[] activeReverseSync = Array.Empty<GameObject>();

    /// <summary>The state only: writing it neither moves the mark nor raises anything.</summary>
    public bool isOn
    {
        get => _isOn;
        set => _isOn = value;
    }

    private static readonly Vector2 PivotOn = new(1f, 0.5f), PivotOff = new(0f, 0.5f);

    protected override void Start()
    {
        SetDefault();
        pointerIsLeft = !isOn;
    }

    /// <summary>The resting look of the current state, at once.</summary>
    public void SetDefault()
    {
        if (checkMark != null)
        {
            checkMark.sizeDelta = new Vector2(defaultScale, MarkHeight);
            checkMark.pivot = isOn ? PivotOn : PivotOff;
            checkMark.anchoredPosition = RestPosition(isOn);
        }
        if (background != null) background.color = isOn ? colorActive : colorInactive;
        SyncObjects();
    }

    public void ValueChange()
    {
        onValueChanged.Invoke();
        MoveCheckMark();
    }

    /// <summary>Animates the switch to the current state. Cancels a slide still running so only the last one reports.</summary>
    public void MoveCheckMark()
    {
        if (tweenPos != null) SimpleTweener.RemoveTween(tweenPos);
        if (tweenColor != null) SimpleTweener.RemoveTween(tweenColor);
        bool on = isOn;
        var pivot = on ? PivotOn : PivotOff;
        var position = RestPosition(on);
        var mark = checkMark;
        if (mark != null)
        {
            tweenPivot = SimpleTweener.AddTween(() => mark.pivot, v => mark.pivot = v, pivot, duration * 0.8f).Ease(Easing.EaseOut);
            tweenPos = SimpleTweener.AddTween(() => mark.anchoredPosition, v => mark.anchoredPosition = v, position, duration)
                .Ease(Easing.EaseOut)
                .OnCompleted(() =>
                {
                    mark.pivot = pivot;
                    mark.anchoredPosition = position;
                    onMarkMoved.Invoke();
                });
        }
        var track = background;
        if (track != null)
            tweenColor = SimpleTweener.AddTween(() => track.color, v => track.color = v, on ? colorActive : colorInactive, duration).Ease(Easing.EaseOut);
        SyncObjects();
    }

    public void SyncObjects()
    {
        foreach (var o in activeSync) o?.SetActive(isOn);
        foreach (var o in activeReverseSync) o?.SetActive(!isOn);
    }

    private Vector2 RestPosition(bool on) => new(on ? endX : -endX, 0f);

    private void Swell(float width)
    {
        var mark = checkMark;
        if (mark == null) return;
        tweenScale = SimpleTweener.AddTween(() => mark.sizeDelta, v => mark.sizeDelta = v, new Vector2(width, MarkHeight), duration).Ease(Easing.EaseOut);
    }

    /// <summary>Screen x of the switch's centre, the line a tracked finger flicks it across.</summary>
    private float CentreX()
    {
        var manager = ScreenManager.instance;
        var cam = EngineObject.Alive(manager) && manager.camera != null ? manager.camera : Camera.main;
        return cam != null ? cam.WorldToScreenPoint(transform.position).X : transform.position.X;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (EngineObject.Alive(ScreenManager.instance)) ScreenManager.instance.BtnSound();
        Swell(swellScale);
        touchOn = true;
        trackTouch = false;
        isOn = !isOn;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        touchOn = false;
        trackTouch = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ValueChange();
        Swell(defaultScale);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!touchOn) return;
        Swell(defaultScale);
        if (trackTouch) return;
        ValueChange();
        pointerIsLeft = eventData.position.X <= CentreX();
        trackTouch = true;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (trackTouch) Swell(swellScale);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!trackTouch) return;
        float c = CentreX(), x = eventData.position.X;
        if (pointerIsLeft && x > c)
        {
            pointerIsLeft = false;
            isOn = true;
            ValueChange();
        }
        else if (!pointerIsLeft && x <= c)
        {
            pointerIsLeft = true;
            isOn = false;
            ValueChange();
        }
    }
}

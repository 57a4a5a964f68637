namespace Mewlark.Engine;

/// <summary>A list of listeners called in the order they were added; safe to change from inside a call.</summary>
public sealed class UIEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int listenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        if (listener == null) return;
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>Interactable UI elements: they react only while <see cref="interactable"/> and every canvas group above allows it.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>The graphic that represents it (optional).</summary>
    public Graphic targetGraphic;

    public bool IsInteractable() => interactable && isActiveAndEnabled && UIContext.Resolve(transform).interactable;
}

/// <summary>Calls <see cref="onClick"/> when clicked (pressed and released over it without scrolling away).</summary>
public class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public readonly UIEvent onClick = new();

    /// <summary>A finger is holding it down.</summary>
    public bool isPressed { get; private set; }

    public virtual void OnPointerDown(PointerEventData eventData) => isPressed = IsInteractable();
    public virtual void OnPointerUp(PointerEventData eventData) => isPressed = false;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    protected override void OnDisable() => isPressed = false;
}

/// <summary>
/// Joins toggles so that at most one is on: a toggle turned on turns the others off. Unless
/// <see cref="allowSwitchOff"/>, a click on the one that is on leaves it on (code may still turn it off).
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void TurnOthersOff(Toggle on)
    {
        var snapshot = toggles.ToArray();
        foreach (var t in snapshot) if (t != on && t.isOn) t.isOn = false;
    }
}

/// <summary>An on/off switch flipped by a click; <see cref="graphic"/> (the check mark) shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public Graphic graphic;
    private bool _isOn;
    private ToggleGroup _group;

    /// <summary>The group it belongs to (null: none).</summary>
    public ToggleGroup group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.TurnOthersOff(this);
        }
    }

    /// <summary>Raised with the new state whenever it changes.</summary>
    public event Action<bool> onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowState(); return; }
        _isOn = value;
        ShowState();
        if (value) _group?.TurnOthersOff(this);
        if (!notify) return;
        var handler = onValueChanged;
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { Log.Error($"Toggle listener failed: {e}"); }
    }

    private void ShowState()
    {
        if (graphic != null && !graphic.IsDestroyed) graphic.enabled = _isOn;
    }

    protected override void OnEnable() => ShowState();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !isOn;
    }
}

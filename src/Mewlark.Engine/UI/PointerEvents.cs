using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>What a pointer hit: the topmost graphic under it.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Graphic graphic;
    /// <summary>The hit point on the canvas plane.</summary>
    public Vector3 worldPosition;
    public Vector2 screenPosition;
    public int sortingLayer;
    public int sortingOrder;
    public bool isValid => gameObject != null;
    public void Clear() => this = default;
}

/// <summary>
/// One pointer (touch) as the event system tracks it from press to lift; handed to every handler.
/// Positions are screen reference pixels with a lower-left origin.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The touch's finger id.</summary>
    public int pointerId;
    public Vector2 position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The element that got the press (nearest press or click handler over the pressed target).</summary>
    public GameObject pointerPress;
    /// <summary>The raycast target the press landed on.</summary>
    public GameObject rawPointerPress;
    /// <summary>The element that receives the drag messages.</summary>
    public GameObject pointerDrag;
    /// <summary>The deepest element the pointer is over.</summary>
    public GameObject pointerEnter;
    public bool dragging;
    /// <summary>Still counts as a click at release (cleared when a drag goes to another element).</summary>
    public bool eligibleForClick;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>Camera of the canvas that was pressed.</summary>
    public Camera pressEventCamera;
    /// <summary>Camera of the canvas under the pointer now.</summary>
    public Camera enterEventCamera;
    /// <summary>Nesting the hover lists have room for from the start.</summary>
    internal const int HoverDepthAhead = 32;

    /// <summary>Every element the pointer is over, deepest first.</summary>
    public readonly List<GameObject> hovered = new(HoverDepthAhead);
    internal Canvas pressCanvas, enterCanvas;
    internal bool seen;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    /// <summary>The pointer on the canvas plane, through the camera of the canvas under it (else the pressed canvas's, else the main camera).</summary>
    public Vector3 worldPosition
    {
        get
        {
            var c = Alive(enterCanvas) ? enterCanvas : Alive(pressCanvas) ? pressCanvas : null;
            if (c != null) return c.ScreenToWorld(position);
            var cam = Camera.main;
            if (cam != null) { var p = cam.ScreenToWorldPoint(new Vector3(position, 0)); return new Vector3(p.X, p.Y, 0); }
            return new Vector3(position, 0);
        }
    }

    private static bool Alive(EngineObject o) => EngineObject.Alive(o);

    internal void Reset(int id)
    {
        pointerId = id;
        position = delta = pressPosition = Vector2.Zero;
        pointerPress = rawPointerPress = pointerDrag = pointerEnter = null;
        dragging = eligibleForClick = false;
        pointerCurrentRaycast = pointerPressRaycast = default;
        pressEventCamera = enterEventCamera = null;
        pressCanvas = enterCanvas = null;
        hovered.Clear();
    }

    public override string ToString() => $"pointer {pointerId} at {position} (press {pointerPress?.name}, drag {pointerDrag?.name}, dragging {dragging})";
}

/// <summary>Sends pointer messages to the handlers on objects (active, enabled behaviours only).</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, d) => h.OnEndDrag(d);

    private static bool Receives(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Whether the object is live and has an active handler of that kind.</summary>
    public static bool CanHandle<T>(GameObject go) where T : class
    {
        if (!EngineObject.Alive(go) || !go.activeInHierarchy) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Receives(comps[i])) return true;
        return false;
    }

    /// <summary>Calls every active handler of that kind on the object; false when it has none.</summary>
    public static bool Execute<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!EngineObject.Alive(go) || !go.activeInHierarchy) return false;
        var comps = go.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !Receives(comps[i])) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Error($"{comps[i].GetType().Name} failed handling a pointer: {e}"); }
            if (go.destroyed || !go.activeInHierarchy) break;
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor that handles that kind.</summary>
    public static GameObject GetEventHandler<T>(GameObject go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Sends to the nearest object at or above <paramref name="go"/> that handles it; returns that object.</summary>
    public static GameObject ExecuteHierarchy<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, data, call);
        return target;
    }
}

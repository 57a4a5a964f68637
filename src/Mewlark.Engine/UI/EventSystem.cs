using System.Numerics;

namespace Mewlark.Engine;

/// <summary>
/// Turns touches into pointer messages for UI elements, once per frame before the update steps. Each touch
/// is a pointer. Its press goes to the nearest press or click handler over the topmost graphic under it, its
/// release to that same element wherever the finger is; a click follows at the release if the finger is still
/// over the pressed element and no drag went to another element. Drags go to the nearest drag handler over
/// the pressed graphic once the finger has moved more than <see cref="pixelDragThreshold"/> from the press.
/// Enter and exit follow the finger while it is down. A lift sends release, click, drag end, then exits.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.PointerEvents;

    /// <summary>Distance in reference pixels the finger must move past before a drag begins.</summary>
    public float pixelDragThreshold = 10f;

    private readonly World world;
    private readonly List<Graphic> graphics = new();
    private readonly List<Canvas> canvases = new();
    // Room for every paw and more from the start, so the first frame with five fingers down allocates nothing.
    private const int PointersAhead = 10;
    private readonly List<PointerEventData> pointers = new(PointersAhead);
    private readonly List<PointerEventData> pool = new(PointersAhead);
    private readonly List<GameObject> chain = new(PointerEventData.HoverDepthAhead);
    private int numberedVersion = -1;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => WorldHooks.OnWorldCreated(static w => w.AddSystem(new EventSystem(w)));

    private EventSystem(World world)
    {
        this.world = world;
        for (int i = 0; i < PointersAhead; i++) pool.Add(new PointerEventData());
    }

    /// <summary>The current world's event system.</summary>
    public static EventSystem current => World.Current?.GetSystem<EventSystem>();

    public void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Graphic g: graphics.Add(g); break;
            case Canvas cv: canvases.Add(cv); cv.LayoutNow(); break;
            case CanvasScaler s: s.gameObject.GetComponent<Canvas>()?.LayoutNow(); break;
        }
    }

    /// <summary>Lays out every root canvas over its camera now.</summary>
    internal void LayoutCanvases()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.destroyed && c.enabled) c.LayoutNow();
        }
    }

    public void Step(World w)
    {
        Prune();
        LayoutCanvases();
        NumberHierarchy();
        var input = world.input;
        for (int i = 0; i < pointers.Count; i++) pointers[i].seen = false;
        int count = input.touchCountNow;
        for (int i = 0; i < count; i++)
        {
            var touch = input.GetTouch(i);
            var p = Find(touch.fingerId);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    if (p != null) Finish(p, true);
                    p = Acquire(touch.fingerId);
                    Press(p, touch.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (p == null) { p = Acquire(touch.fingerId); Press(p, touch.position); }
                    else Move(p, touch.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (p == null) break;
                    Move(p, touch.position);
                    Finish(p, touch.phase == TouchPhase.Canceled);
                    continue;
            }
            if (p != null) p.seen = true;
        }
        // Pointers whose touch vanished without a lift end as cancelled.
        for (int i = pointers.Count - 1; i >= 0; i--)
            if (i < pointers.Count && !pointers[i].seen) Finish(pointers[i], true);
    }

    private void Prune()
    {
        bool any = false;
        for (int i = 0; i < graphics.Count; i++) if (graphics[i].destroyed) { any = true; break; }
        if (any) graphics.RemoveAll(static g => g.destroyed);
        any = false;
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].destroyed) { any = true; break; }
        if (any) canvases.RemoveAll(static c => c.destroyed);
    }

    /// <summary>Numbers transforms depth-first in sibling order, the order graphics are drawn in.</summary>
    private void NumberHierarchy()
    {
        if (numberedVersion == world.hierarchyVersion) return;
        numberedVersion = world.hierarchyVersion;
        int n = 0;
        var objects = world.objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].transform.parent == null) Number(objects[i].transform, ref n);
    }

    private static void Number(Transform t, ref int n)
    {
        t.hierarchyIndex = n++;
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Number(kids[i], ref n);
    }

    // ---- pointers ----

    private PointerEventData Find(int id)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].pointerId == id) return pointers[i];
        return null;
    }

    private PointerEventData Acquire(int id)
    {
        PointerEventData p;
        if (pool.Count > 0) { p = pool[^1]; pool.RemoveAt(pool.Count - 1); }
        else p = new PointerEventData();
        p.Reset(id);
        pointers.Add(p);
        return p;
    }

    /// <summary>The pointer data of a finger that is down (or lifting this frame); null otherwise.</summary>
    public PointerEventData GetPointerData(int pointerId) => Find(pointerId);

    /// <summary>Whether that finger is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId) => Find(pointerId)?.pointerCurrentRaycast.isValid ?? false;

    /// <summary>Whether any finger is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject()
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].pointerCurrentRaycast.isValid) return true;
        return false;
    }

    private void Press(PointerEventData p, Vector2 pos)
    {
        p.position = p.pressPosition = pos;
        p.delta = Vector2.Zero;
        Raycast(p);
        UpdateHover(p);
        p.pointerPressRaycast = p.pointerCurrentRaycast;
        p.pressCanvas = p.enterCanvas;
        p.pressEventCamera = p.enterEventCamera;
        var target = p.pointerCurrentRaycast.gameObject;
        p.rawPointerPress = target;
        p.eligibleForClick = true;
        p.dragging = false;

        GameObject pressed = null;
        for (var t = target?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (ExecuteEvents.CanHandle<IPointerDownHandler>(go) || ExecuteEvents.CanHandle<IPointerClickHandler>(go)) { pressed = go; break; }
        }
        p.pointerPress = pressed;
        p.pointerDrag = DragHandlerOver(target);
        if (pressed != null) ExecuteEvents.Execute(pressed, p, ExecuteEvents.pointerDownHandler);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private static GameObject DragHandlerOver(GameObject target)
    {
        for (var t = target?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (ExecuteEvents.CanHandle<IDragHandler>(go) || ExecuteEvents.CanHandle<IBeginDragHandler>(go)) return go;
        }
        return null;
    }

    private void Move(PointerEventData p, Vector2 pos)
    {
        p.delta = pos - p.position;
        p.position = pos;
        Raycast(p);
        UpdateHover(p);
        var drag = p.pointerDrag;
        if (!EngineObject.Alive(drag)) return;
        bool receives = ExecuteEvents.CanHandle<IDragHandler>(drag) || ExecuteEvents.CanHandle<IBeginDragHandler>(drag);
        if (!p.dragging)
        {
            if (!receives) return;
            float th = pixelDragThreshold;
            if ((pos - p.pressPosition).LengthSquared() <= th * th) return;
            p.dragging = true;
            if (drag != p.pointerPress) p.eligibleForClick = false;
            ExecuteEvents.Execute(drag, p, ExecuteEvents.beginDragHandler);
        }
        if (p.dragging && p.delta != Vector2.Zero) ExecuteEvents.Execute(drag, p, ExecuteEvents.dragHandler);
    }

    /// <summary>The lift: release, click, drag end, exits; then the pointer is forgotten.</summary>
    private void Finish(PointerEventData p, bool cancelled)
    {
        var pressed = p.pointerPress;
        if (EngineObject.Alive(pressed)) ExecuteEvents.Execute(pressed, p, ExecuteEvents.pointerUpHandler);
        if (!cancelled && p.eligibleForClick && EngineObject.Alive(pressed) && IsSelfOrBelow(p.pointerCurrentRaycast.gameObject, pressed))
            ExecuteEvents.Execute(pressed, p, ExecuteEvents.pointerClickHandler);
        if (p.dragging && EngineObject.Alive(p.pointerDrag)) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.eligibleForClick = false;
        p.pointerCurrentRaycast = default;
        UpdateHover(p);
        pointers.Remove(p);
        p.Reset(-1);
        pool.Add(p);
    }

    private static bool IsSelfOrBelow(GameObject go, GameObject ancestor)
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>Sends exits to elements the pointer left and enters to the ones it came over (the current target and its ancestors).</summary>
    private void UpdateHover(PointerEventData p)
    {
        chain.Clear();
        var target = p.pointerCurrentRaycast.gameObject;
        for (var t = target?.transform; t != null; t = t.parent) chain.Add(t.gameObject);
        var hovered = p.hovered;
        for (int i = 0; i < hovered.Count; i++)
        {
            var go = hovered[i];
            if (!chain.Contains(go)) ExecuteEvents.Execute(go, p, ExecuteEvents.pointerExitHandler);
        }
        p.pointerEnter = target;
        for (int i = 0; i < chain.Count; i++)
        {
            var go = chain[i];
            if (!hovered.Contains(go)) ExecuteEvents.Execute(go, p, ExecuteEvents.pointerEnterHandler);
        }
        hovered.Clear();
        hovered.AddRange(chain);
    }

    // ---- raycasting ----

    private void Raycast(PointerEventData p)
    {
        p.pointerCurrentRaycast = RaycastTop(p.position, out var canvas);
        p.enterCanvas = canvas;
        p.enterEventCamera = canvas?.eventCamera;
    }

    private RaycastResult RaycastTop(Vector2 screen, out Canvas root)
    {
        NumberHierarchy();
        RaycastResult best = default;
        int bestLayer = int.MinValue, bestOrder = int.MinValue, bestIndex = int.MinValue;
        root = null;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.HitTest(screen, out var wp, out var ctx)) continue;
            int layer = ctx.sortCanvas.sortingLayer, order = ctx.sortCanvas.sortingOrder, index = g.transform.hierarchyIndex;
            bool above = layer != bestLayer ? layer > bestLayer : order != bestOrder ? order > bestOrder : index >= bestIndex;
            if (!above) continue;
            bestLayer = layer; bestOrder = order; bestIndex = index;
            best = new RaycastResult
            {
                gameObject = g.gameObject, graphic = g, worldPosition = wp, screenPosition = screen,
                sortingLayer = layer, sortingOrder = order,
            };
            root = ctx.root;
        }
        return best;
    }

    /// <summary>The topmost graphic under a screen point (reference pixels, lower-left origin).</summary>
    public RaycastResult Raycast(Vector2 screenPosition) => RaycastTop(screenPosition, out _);

    /// <summary>Every graphic under a screen point, topmost first, into <paramref name="results"/> (cleared first).</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        NumberHierarchy();
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.HitTest(screenPosition, out var wp, out var ctx)) continue;
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject, graphic = g, worldPosition = wp, screenPosition = screenPosition,
                sortingLayer = ctx.sortCanvas.sortingLayer, sortingOrder = ctx.sortCanvas.sortingOrder,
            });
        }
        results.Sort(static (a, b) =>
        {
            if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
            if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
            return b.gameObject.transform.hierarchyIndex.CompareTo(a.gameObject.transform.hierarchyIndex);
        });
    }
}

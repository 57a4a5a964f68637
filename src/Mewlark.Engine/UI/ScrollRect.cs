using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine;

/// <summary>
/// A scroll view: dragging anywhere over it moves <see cref="content"/> with the finger (1:1) along the
/// allowed axes, kept inside the viewport when <see cref="movementType"/> is Clamped. There is no bounce, and
/// unless <see cref="inertia"/> is set no inertia either: the content stops when the finger lifts. With it, the
/// content glides on at the speed it had, slowing by <see cref="decelerationRate"/>, until it stops, meets an edge
/// or a finger presses on it. <see cref="onValueChanged"/> is raised once in every
/// frame in which the content moved, whoever moved it. Switched off (or with no axis allowed) it does not
/// scroll; a drag that starts over it still belongs to it, so buttons below it do not click.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Clamped }

    public RectTransform content;
    private RectTransform _viewport;
    public bool horizontal = true;
    public bool vertical;
    public MovementType movementType = MovementType.Clamped;

    /// <summary>Raised with <see cref="normalizedPosition"/> in every frame the content moved.</summary>
    public event Action<Vector2> onValueChanged;

    /// <summary>Whether the content glides on after a release (a fling); off, it stops where the finger lifts.</summary>
    public bool inertia;
    /// <summary>With <see cref="inertia"/>: the share of its speed a glide keeps after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Speed (content units per second) below which a glide ends: a third of a unit a frame, too slow to follow.</summary>
    public const float GlideStopSpeed = 20f;

    /// <summary>Content speed in its parent's units per second while dragging (smoothed) or gliding; zero otherwise.</summary>
    public Vector2 velocity { get; set; }

    public bool isDragging { get; private set; }

    private Vector2 pointerStart, contentStart;
    private Vector2 lastPosition;
    private RectTransform lastContent;

    /// <summary>The visible area; its own rect unless set.</summary>
    public RectTransform viewport
    {
        get => _viewport ?? transform as RectTransform;
        set => _viewport = value;
    }

    protected override void OnEnable()
    {
        lastContent = content;
        if (content != null) lastPosition = content.anchoredPosition;
    }

    protected override void OnDisable()
    {
        isDragging = false;
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- drag handling ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Measured from the press, so the content keeps up with the finger over the drag threshold too.
        if (content == null || !PointerInViewport(eventData.pressPosition, out pointerStart)) return;
        contentStart = content.anchoredPosition;
        isDragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!isDragging || content == null || !PointerInViewport(eventData.position, out var local)) return;
        var current = content.anchoredPosition;
        var target = contentStart + ContentDeltaFromViewport(local - pointerStart);
        if (!horizontal) target.X = current.X;
        if (!vertical) target.Y = current.Y;
        if (movementType == MovementType.Clamped) target += ContentDeltaFromViewport(ClampOffset(target - current));
        if (target != current) content.anchoredPosition = target;
    }

    public virtual void OnEndDrag(PointerEventData eventData) => isDragging = false;

    protected override void LateUpdate()
    {
        if (content == null) return;
        if (content != lastContent) { lastContent = content; lastPosition = content.anchoredPosition; }
        float dt = world.time.unscaledDeltaTime;
        if (!isDragging)
        {
            if (inertia && velocity != Vector2.Zero && dt > 0f) Glide(dt);
            else velocity = Vector2.Zero;
            if (movementType == MovementType.Clamped)
            {
                var offset = ClampOffset(Vector2.Zero);
                if (offset != Vector2.Zero)
                {
                    content.anchoredPosition += ContentDeltaFromViewport(offset);
                    // An edge ends the glide along its axis.
                    velocity = new Vector2(offset.X != 0 ? 0 : velocity.X, offset.Y != 0 ? 0 : velocity.Y);
                }
            }
        }
        else if (dt > 0f)
        {
            var now = (content.anchoredPosition - lastPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, MathF.Min(1f, dt * 10f));
        }
        var pos = content.anchoredPosition;
        if (pos != lastPosition)
        {
            lastPosition = pos;
            var handler = onValueChanged;
            if (handler != null)
            {
                var value = normalizedPosition;
                try { handler(value); }
                catch (Exception e) { Log.Error($"ScrollRect value listener failed: {e}"); }
            }
        }
    }

    /// <summary>One frame of a fling: the content moves at its speed, which decays exponentially with time.</summary>
    private void Glide(float dt)
    {
        var v = velocity * MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
        if (!horizontal) v.X = 0;
        if (!vertical) v.Y = 0;
        if (v.Length() < GlideStopSpeed) v = Vector2.Zero;
        velocity = v;
        if (v != Vector2.Zero) content.anchoredPosition += v * dt;
    }

    // ---- normalized position ----

    /// <summary>0: the content's left edge at the viewport's left; 1: its right edge at the viewport's right.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0: the content's bottom edge at the viewport's bottom; 1: its top edge at the viewport's top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var cMin, out var cMax, out var vMin, out var vMax)) return 0f;
        float cLo = axis == 0 ? cMin.X : cMin.Y, cHi = axis == 0 ? cMax.X : cMax.Y;
        float vLo = axis == 0 ? vMin.X : vMin.Y, vHi = axis == 0 ? vMax.X : vMax.Y;
        float hidden = (cHi - cLo) - (vHi - vLo);
        if (hidden <= 1e-4f) return vLo > cLo + 1e-4f ? 1f : 0f;
        return (vLo - cLo) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null || !Bounds(out var cMin, out var cMax, out var vMin, out var vMax)) return;
        float cLo = axis == 0 ? cMin.X : cMin.Y, cHi = axis == 0 ? cMax.X : cMax.Y;
        float vLo = axis == 0 ? vMin.X : vMin.Y, vHi = axis == 0 ? vMax.X : vMax.Y;
        float hidden = (cHi - cLo) - (vHi - vLo);
        float shift = vLo - value * hidden - cLo;
        if (MathF.Abs(shift) < 1e-5f) return;
        var d = axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift);
        content.anchoredPosition += ContentDeltaFromViewport(d);
    }

    // ---- geometry (viewport local units) ----

    private bool Bounds(out Vector2 contentMin, out Vector2 contentMax, out Vector2 viewMin, out Vector2 viewMax)
    {
        contentMin = contentMax = viewMin = viewMax = default;
        var vp = viewport;
        if (content == null || vp == null) return false;
        var vr = vp.rect;
        viewMin = new Vector2(vr.xMin, vr.yMin);
        viewMax = new Vector2(vr.xMax, vr.yMax);
        var toView = content.localToWorldMatrix * vp.worldToLocalMatrix;
        var box = PlaneProjection.Bounds(toView, content.rect);
        contentMin = new Vector2(box.xMin, box.yMin);
        contentMax = new Vector2(box.xMax, box.yMax);
        return true;
    }

    /// <summary>How far (viewport units) the content must move, after moving it by <paramref name="delta"/> content units, to stay inside.</summary>
    private Vector2 ClampOffset(Vector2 delta)
    {
        if (!Bounds(out var cMin, out var cMax, out var vMin, out var vMax)) return Vector2.Zero;
        var d = ViewportDeltaFromContent(delta);
        cMin += d; cMax += d;
        var offset = Vector2.Zero;
        if (horizontal) offset.X = AxisOffset(cMin.X, cMax.X, vMin.X, vMax.X, content.pivot.X);
        if (vertical) offset.Y = AxisOffset(cMin.Y, cMax.Y, vMin.Y, vMax.Y, content.pivot.Y);
        return offset;
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, float pivot)
    {
        float excess = (vMax - vMin) - (cMax - cMin);
        if (excess > 0)
        {
            // Content smaller than the view stays where its pivot puts it.
            cMin -= excess * pivot;
            cMax += excess * (1f - pivot);
        }
        if (cMin > vMin + 1e-4f) return vMin - cMin;
        if (cMax < vMax - 1e-4f) return vMax - cMax;
        return 0f;
    }

    private bool PointerInViewport(Vector2 screen, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewport, screen, null, out local);

    /// <summary>A movement in viewport units, expressed in the content's parent units (anchored-position units).</summary>
    private Vector2 ContentDeltaFromViewport(Vector2 d)
    {
        var vp = viewport;
        var parent = content.parent;
        if (parent == null || parent == vp || d == Vector2.Zero) return d;
        var w0 = vp.TransformPoint(Vector3.Zero);
        var w1 = vp.TransformPoint(new Vector3(d, 0));
        var l = parent.InverseTransformPoint(w1) - parent.InverseTransformPoint(w0);
        return new Vector2(l.X, l.Y);
    }

    private Vector2 ViewportDeltaFromContent(Vector2 d)
    {
        var vp = viewport;
        var parent = content.parent;
        if (parent == null || parent == vp || d == Vector2.Zero) return d;
        var w0 = parent.TransformPoint(Vector3.Zero);
        var w1 = parent.TransformPoint(new Vector3(d, 0));
        var l = vp.InverseTransformPoint(w1) - vp.InverseTransformPoint(w0);
        return new Vector2(l.X, l.Y);
    }
}

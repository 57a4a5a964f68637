using System.Collections;

namespace Mewlark.Game.Screens;

/// <summary>
/// A horizontal two-page scroller: a drag that ends snaps to the page its speed and position point to, with
/// a glide that covers 15 % of the remaining way each frame; two dots show the current page. When it opens it
/// shows the second page for an instant and glides back to the first, so the owner sees there is more.
/// A view at least two pages wide (the side-by-side layout) shows both pages next to each other instead:
/// nothing scrolls then, and the dots go. A new screen shape lays the pages out again, on the page shown.
/// </summary>
public class ScrollSnap : Behaviour, IBeginDragHandler, IEndDragHandler, IScreenResizeHandler
{
    public const float PageWidth = 837f, PageHeight = 1000f;
    /// <summary>Speed (canvas units per second) above which a flick decides the page whatever the position.</summary>
    public const float FlickSpeed = 150f;
    /// <summary>Content x at which a slow release goes to the other page.</summary>
    public const float Halfway = -418f;
    public const float GlideFactor = 0.15f;
    public const float DimAlpha = 0.2509804f;
    public const string GlideRoutine = "Glide";

    /// <summary>Holds both pages side by side; anchored x is 0 on page 1 and <see cref="snapToX"/> on page 2.</summary>
    public RectTransform contents;
    public ScrollRect scrollRect;
    public bool snap;
    public Vector2 snapTo;
    public float snapToX;
    public Image page1;
    public Image page2;

    /// <summary>
    /// How far page 2 lies from page 1 for a canvas of this size. Wide canvases are widened back by the 0.85
    /// the screen manager shrinks the UI by.
    /// </summary>
    public static float PageOffset(Vector2 canvasSize)
    {
        float w = canvasSize.X, h = canvasSize.Y;
        float wide = h > 0 && Core.ScreenShape.Squareness(w, h) >= ScreenManager.TabletSquareness ? w * 1.1764705f : w;
        float offset = (wide - PageWidth) * 0.5f - 51.5f + PageWidth;
        // Landscape lays other cards beside the pages: the second page waits beyond the screen's right edge
        // instead of peeking in over them.
        return h > 0 && Core.ScreenShape.WideLayout(w, h) ? Math.Max(offset, wide) : offset;
    }

    /// <summary>Whether a drag let go at content x with horizontal speed v lands on page 2.</summary>
    public static bool LandsOnSecondPage(float v, float x)
    {
        if (v <= -FlickSpeed) return true;
        if (v <= 0f) return x <= Halfway;
        if (v <= FlickSpeed) return x < Halfway;
        return false;
    }

    protected override void OnEnable()
    {
        OnValueChaged();
        var manager = ScreenManager.instance;
        if (!EngineObject.Alive(manager)) return;
        if (manager.pageTour) PageTour();
        manager.pageTour = true;
    }

    private bool laidOut;

    /// <summary>Whether the view is wide enough for both pages at once.</summary>
    public bool bothPagesInView => transform is RectTransform view && view.rect.width >= 2f * PageWidth;

    protected override void Start()
    {
        LayPages();
        PageTour();
    }

    /// <summary>Page 2's place for the canvas's present size: beside page 1 in a two-page view, else where the shape puts it.</summary>
    private void LayPages()
    {
        laidOut = true;
        var canvas = GetComponentInParent<Canvas>();
        var size = canvas?.rectTransform != null ? canvas.rectTransform.rect.size : Vector2.Zero;
        bool both = bothPagesInView;
        float x = both ? ((RectTransform)transform).rect.width - PageWidth : PageOffset(size);
        if (contents != null) contents.sizeDelta = new Vector2(x + PageWidth, contents.sizeDelta.Y);
        snapToX = -x;
        if (scrollRect != null) scrollRect.horizontal = !both;
        if (page1 != null) page1.enabled = !both;
        if (page2 != null) page2.enabled = !both;
    }

    public void OnScreenResized()
    {
        // Laid out at its first start otherwise.
        if (!laidOut) return;
        bool onSecond = contents != null && contents.anchoredPosition.X < snapToX * 0.5f;
        StopCoroutine(GlideRoutine);
        snap = false;
        LayPages();
        if (contents != null) contents.anchoredPosition = new Vector2(onSecond && !bothPagesInView ? snapToX : 0f, 0f);
        OnValueChaged();
    }

    private void PageTour()
    {
        // Both pages in view: there is nothing to show beyond.
        if (bothPagesInView)
        {
            if (contents != null) contents.anchoredPosition = Vector2.Zero;
            return;
        }
        snap = true;
        if (contents != null) contents.anchoredPosition = new Vector2(snapToX, 0f);
        snapTo = Vector2.Zero;
        StartCoroutine(Glide(), GlideRoutine);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (scrollRect != null) scrollRect.velocity = Vector2.Zero;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Both pages in view: a flick has nowhere to go.
        if (contents == null || bothPagesInView) return;
        float v = scrollRect != null ? scrollRect.velocity.X : 0f;
        float x = contents.anchoredPosition.X;
        snapTo = new Vector2(LandsOnSecondPage(v, x) ? snapToX : 0f, 0f);
        snap = true;
        StartCoroutine(Glide(), GlideRoutine);
    }

    private IEnumerator Glide()
    {
        while (snap && contents != null)
        {
            float x = contents.anchoredPosition.X;
            float n = x + (snapTo.X - x) * GlideFactor;
            if (Mathx.Approximately(n, x))
            {
                contents.anchoredPosition = snapTo;
                snap = false;
                yield break;
            }
            contents.anchoredPosition = new Vector2(n, 0f);
            yield return null;
        }
    }

    /// <summary>Lights the dot of the page the content rests on; between pages the dots stay as they were.</summary>
    public void OnValueChaged()
    {
        if (contents == null) return;
        float x = contents.anchoredPosition.X;
        if (x > -10f) Light(page1, page2);
        else if (x < -827f) Light(page2, page1);
    }

    private static void Light(Image on, Image off)
    {
        if (on != null) on.color = Color.White;
        if (off != null) off.color = Color.White.WithAlpha(DimAlpha);
    }
}

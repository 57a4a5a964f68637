using Mewlark.Game.Texts;

namespace Mewlark.Game.Album;

/// <summary>
/// The album's way to jump: a thumb on a track along the grid's edge that stands where the view is in the whole
/// album. Pressing the track puts the view there at once, and dragging the thumb scrolls through hundreds of photos
/// in one stroke, with the date of the photos in view shown beside it meanwhile. The finger that pressed first leads;
/// others change nothing. Hidden while every photo fits on one screen.
/// </summary>
public sealed class AlbumScrollThumb : Behaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Set by the scene.
    public AlbumScreen album;
    public ScrollRect scroll;
    public RectTransform track;
    public RectTransform thumb;
    public GameObject dateMarker;
    public Text dateText;

    private int finger = -1;

    /// <summary>True while a finger holds the thumb.</summary>
    public bool held => finger >= 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (finger >= 0) return;
        finger = eventData.pointerId;
        JumpTo(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId == finger) JumpTo(eventData.position);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != finger) return;
        finger = -1;
        if (dateMarker != null) dateMarker.SetActive(false);
    }

    protected override void OnDisable()
    {
        finger = -1;
        if (dateMarker != null) dateMarker.SetActive(false);
    }

    /// <summary>The view where the finger is along the track: the top end is the newest photo, the bottom the oldest.</summary>
    private void JumpTo(Vector2 screen)
    {
        if (scroll == null || track == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screen, null, out var local)) return;
        var r = track.rect;
        float travel = r.height - ThumbHeight();
        float top = r.yMax - ThumbHeight() / 2;
        float value = travel <= 0 ? 1f : Math.Clamp((local.Y - (top - travel)) / travel, 0f, 1f);
        scroll.StopMovement();
        scroll.verticalNormalizedPosition = value;
        if (dateMarker != null && album != null && album.DateInView(1f - value) is { } date)
        {
            if (dateText != null) dateText.text = AlbumTexts.ThumbDate(date);
            dateMarker.SetActive(true);
        }
    }

    private float ThumbHeight() => thumb != null ? thumb.rect.height : 0f;

    protected override void LateUpdate()
    {
        if (scroll == null || track == null || thumb == null || scroll.content == null) return;
        bool scrolls = scroll.content.rect.height > scroll.viewport.rect.height + 1f;
        if (thumb.gameObject.activeSelf != scrolls) thumb.gameObject.SetActive(scrolls);
        if (!scrolls) return;
        var r = track.rect;
        float travel = r.height - ThumbHeight();
        float y = r.yMax - ThumbHeight() / 2 - (1f - scroll.verticalNormalizedPosition) * travel;
        thumb.anchoredPosition = new Vector2(thumb.anchoredPosition.X, y - (r.yMax + r.yMin) / 2);
        if (dateMarker != null && dateMarker.activeSelf && dateMarker.transform is RectTransform marker)
            marker.anchoredPosition = new Vector2(marker.anchoredPosition.X, thumb.anchoredPosition.Y);
    }
}

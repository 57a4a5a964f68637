using SimpleTween;

namespace Mewlark.Game.CatCam;

/// <summary>
/// The shutter every photo shows: each time its object is switched on, the two halves slide 20 units apart
/// while the camera icon dims to half, and after 0.15 s the shutter switches itself off.
/// </summary>
public sealed class CatCameraShutter : Behaviour
{
    public const float Duration = 0.15f;
    public const float Travel = 10f;
    public const float DimmedAlpha = 0.5f;

    public RectTransform top;
    public RectTransform bottom;
    public CanvasGroup iconCameraOn;
    public Tween tweenTop;
    public Tween tweenBottom;
    public Tween tweenIcon;

    protected override void OnEnable()
    {
        // Leftovers of a run cut short go without their completion steps.
        if (tweenTop != null) SimpleTweener.RemoveTween(tweenTop);
        if (tweenBottom != null) SimpleTweener.RemoveTween(tweenBottom);
        if (tweenIcon != null) SimpleTweener.RemoveTween(tweenIcon);
        tweenTop = tweenBottom = tweenIcon = null;

        var upper = top;
        var lower = bottom;
        var icon = iconCameraOn;
        if (upper != null)
        {
            upper.anchoredPosition = new Vector2(0, -Travel);
            tweenTop = SimpleTweener.AddTween(() => upper.anchoredPosition, v => upper.anchoredPosition = v, new Vector2(0, Travel), Duration)
                .Ease(Easing.EaseLinear);
        }
        if (lower != null)
        {
            lower.anchoredPosition = new Vector2(0, Travel);
            tweenBottom = SimpleTweener.AddTween(() => lower.anchoredPosition, v => lower.anchoredPosition = v, new Vector2(0, -Travel), Duration)
                .Ease(Easing.EaseLinear)
                .OnCompleted(() => gameObject.SetActive(false));
        }
        if (icon != null)
        {
            icon.alpha = 1f;
            tweenIcon = SimpleTweener.AddTween(() => icon.alpha, v => icon.alpha = v, DimmedAlpha, Duration).Ease(Easing.EaseLinear);
        }
    }
}

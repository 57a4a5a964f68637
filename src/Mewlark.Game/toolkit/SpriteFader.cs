using SimpleTween;

namespace Mewlark.Game.Toolkit;

/// <summary>Fades its sprite from one alpha to another every time it is switched on.</summary>
public class SpriteFader : Behaviour
{
    public float startAlpha;
    public float endAlpha = 1f;
    /// <summary>Duration of the fade in seconds.</summary>
    public float timer = 0.5f;
    public float delay;
    /// <summary>Switch the object off when the fade ends.</summary>
    public bool disable;
    public SpriteRenderer image;

    protected override void Awake() => image = GetComponent<SpriteRenderer>();

    protected override void OnEnable()
    {
        if (image == null) return;
        var target = image;
        var c = target.color;
        target.color = c.WithAlpha(startAlpha);
        SimpleTweener.AddTween(() => target.color, v => target.color = v, c.WithAlpha(endAlpha), timer)
            .Delay(delay).Ease(Easing.EaseOut).OnCompleted(Done);
    }

    private void Done()
    {
        if (disable) gameObject.SetActive(false);
    }
}

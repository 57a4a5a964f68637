using SimpleTween;

namespace Mewlark.Game.Screens;

/// <summary>Fades its UI image and text from one alpha to another every time it is switched on.</summary>
public class ImageFader : Behaviour
{
    public float startAlpha;
    public float endAlpha = 1f;
    /// <summary>Duration of the fade in seconds.</summary>
    public float timer = 0.5f;
    public float delay;
    /// <summary>Switch the object off when the fade ends.</summary>
    public bool disable;
    public Image image;
    public Text text;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        text = GetComponent<Text>();
    }

    protected override void OnEnable()
    {
        if (image != null)
        {
            var target = image;
            var c = target.color;
            target.color = c.WithAlpha(startAlpha);
            Fade(() => target.color, v => target.color = v, c.WithAlpha(endAlpha));
        }
        if (text != null)
        {
            var target = text;
            var c = target.color;
            target.color = c.WithAlpha(startAlpha);
            Fade(() => target.color, v => target.color = v, c.WithAlpha(endAlpha));
        }
    }

    private void Fade(Getter<Color> get, Setter<Color> set, Color end) =>
        SimpleTweener.AddTween(get, set, end, timer).Delay(delay).Ease(Easing.EaseOut).OnCompleted(Done);

    private void Done()
    {
        if (disable) gameObject.SetActive(false);
    }
}

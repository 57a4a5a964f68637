using SimpleTween;

namespace Mewlark.Game.Screens;

/// <summary>
/// The overlay shown when a stage starts: its animation ("Start") plays the content in, and its end calls
/// <see cref="FadeOut"/>, which fades the overlay away and switches it off.
/// </summary>
public class StartScreen : Behaviour
{
    public const string TriggerStart = "Start";
    public const float FadeDuration = 0.5f;

    public CanvasGroup canvasGroup;
    public Animator anim;
    public CanvasGroup startScreenObjects;

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        anim = GetComponent<Animator>();
        if (startScreenObjects != null) startScreenObjects.alpha = 0f;
    }

    protected override void OnEnable()
    {
        if (canvasGroup != null) canvasGroup.alpha = 1f;
    }

    public void StartAnimation()
    {
        if (startScreenObjects != null) startScreenObjects.alpha = 1f;
        if (EngineObject.Alive(anim)) anim.SetTrigger(TriggerStart);
    }

    /// <summary>Called by the end of the overlay's animation.</summary>
    public void FadeOut()
    {
        var group = canvasGroup;
        if (group == null) { Finish(); return; }
        SimpleTweener.AddTween(() => group.alpha, v => group.alpha = v, 0f, FadeDuration).Ease(Easing.EaseOut).OnCompleted(Finish);
    }

    private void Finish()
    {
        if (startScreenObjects != null) startScreenObjects.alpha = 0f;
        gameObject.SetActive(false);
    }
}

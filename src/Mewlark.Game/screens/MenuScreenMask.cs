namespace Mewlark.Game.Screens;

/// <summary>The menu's two tabs, options and information: which content shows, which tab is lit.</summary>
public class MenuScreenMask : Behaviour
{
    public const string TriggerToOption = "ToOption", TriggerToInfo = "ToInfo";
    /// <summary>Label alpha of the tab that is not the current one (54/255).</summary>
    public const float DimAlpha = 0.2117647f;
    public static readonly Vector2 OptionSpot = new(-180f, -4f), InfoSpot = new(180f, -4f);

    public Animator animator;
    /// <summary>The highlight behind the current tab.</summary>
    public RectTransform mask;
    public GameObject optionContents;
    public GameObject infoContents;
    public GameObject optionBox;
    public GameObject infoBox;
    public GameObject optionLineBox;
    public GameObject infoLineBox;
    public CanvasGroup optionCanvasGroup;
    public CanvasGroup infoCanvasGroup;

    private bool OptionsShown => optionContents != null && optionContents.activeSelf;

    protected override void OnEnable()
    {
        if (mask != null) mask.anchoredPosition = OptionsShown ? OptionSpot : InfoSpot;
    }

    public void ToOption()
    {
        if (OptionsShown) return;
        optionContents?.SetActive(true);
        infoContents?.SetActive(false);
        animator?.SetTrigger(TriggerToOption);
        optionBox?.SetActive(false);
        infoBox?.SetActive(true);
        optionLineBox?.SetActive(true);
        infoLineBox?.SetActive(false);
        if (optionCanvasGroup != null) optionCanvasGroup.alpha = 1f;
        if (infoCanvasGroup != null) infoCanvasGroup.alpha = DimAlpha;
    }

    public void ToInfo()
    {
        if (infoContents != null && infoContents.activeSelf) return;
        optionContents?.SetActive(false);
        infoContents?.SetActive(true);
        animator?.SetTrigger(TriggerToInfo);
        optionBox?.SetActive(true);
        infoBox?.SetActive(false);
        optionLineBox?.SetActive(false);
        infoLineBox?.SetActive(true);
        if (optionCanvasGroup != null) optionCanvasGroup.alpha = DimAlpha;
        if (infoCanvasGroup != null) infoCanvasGroup.alpha = 1f;
    }
}

/*
 * Switches the menu between options and information by turning one content object on and the other
 * off. No field stores the current tab: the contents' own active flags are the state, which both
 * switch methods read to ignore a call for the open tab, and OnEnable reads to place the
 * highlight.
 */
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

    /// <summary>
    /// Also false when optionContents is unset; OnEnable then picks InfoSpot.
    /// </summary>
    private bool OptionsShown => optionContents != null && optionContents.activeSelf;

    protected override void OnEnable()
    {
        // ToOption and ToInfo only fire an animator trigger and never set this position, so it is
        // matched to the open tab here.
        if (mask != null) mask.anchoredPosition = OptionsShown ? OptionSpot : InfoSpot;
    }

    public void ToOption()
    {
        // Keeps a repeated call from setting the trigger again.
        if (OptionsShown) return;
        if (EngineObject.Alive(optionContents)) optionContents.SetActive(true);
        if (EngineObject.Alive(infoContents)) infoContents.SetActive(false);
        if (EngineObject.Alive(animator)) animator.SetTrigger(TriggerToOption);
        // The plain box goes with the tab not current, the line box with the current one: here
        // infoBox and optionLineBox are on.
        if (EngineObject.Alive(optionBox)) optionBox.SetActive(false);
        if (EngineObject.Alive(infoBox)) infoBox.SetActive(true);
        if (EngineObject.Alive(optionLineBox)) optionLineBox.SetActive(true);
        if (EngineObject.Alive(infoLineBox)) infoLineBox.SetActive(false);
        if (optionCanvasGroup != null) optionCanvasGroup.alpha = 1f;
        if (infoCanvasGroup != null) infoCanvasGroup.alpha = DimAlpha;
    }

    public void ToInfo()
    {
        // Tests infoContents rather than !OptionsShown, so with both contents off the call still
        // opens information.
        if (infoContents != null && infoContents.activeSelf) return;
        if (EngineObject.Alive(optionContents)) optionContents.SetActive(false);
        if (EngineObject.Alive(infoContents)) infoContents.SetActive(true);
        if (EngineObject.Alive(animator)) animator.SetTrigger(TriggerToInfo);
        if (EngineObject.Alive(optionBox)) optionBox.SetActive(true);
        if (EngineObject.Alive(infoBox)) infoBox.SetActive(false);
        if (EngineObject.Alive(optionLineBox)) optionLineBox.SetActive(false);
        if (EngineObject.Alive(infoLineBox)) infoLineBox.SetActive(true);
        if (optionCanvasGroup != null) optionCanvasGroup.alpha = DimAlpha;
        if (infoCanvasGroup != null) infoCanvasGroup.alpha = 1f;
    }
}

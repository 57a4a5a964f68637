using System.Collections;

namespace Mewlark.Game.Screens;

/// <summary>The mix mode's state and the operations the stage flow calls.</summary>
public sealed partial class ScreenManager
{
    public const string MixRoutineName = "MixStage";

    private float _mixInterval = 15f;
    public List<ToggleInterval> toggleInterval = new();
    public GameObject stageMix;
    public List<ButtonSelect> buttonSelects = new();
    public bool selectModeOn;
    public Text textMixBtn;
    public GameObject frameMixBtn;
    public GameObject btnMix;
    public List<int> mixList = new();
    public List<int> mixListCopy = new();

    /// <summary>Opens (true) or closes (false) the stage selection.</summary>
    public void SwitchStageMixUI(bool _status)
    {
        stageMix?.SetActive(_status);
        foreach (var tile in buttonSelects) tile?.gameObject.SetActive(_status);
        if (!_status)
        {
            selectModeOn = false;
            ArrangeSelectedStages();
        }
    }

    /// <summary>Brings the mix button's caption and visibility up to date.</summary>
    public void ArrangeSelectedStages()
    {
        string caption;
        bool show;
        if (!selectModeOn) { caption = "MIX"; show = true; }
        else if (mixList.Count == 0) { caption = "SELECT!"; show = false; }
        else { caption = "START"; show = true; }
        if (textMixBtn != null) textMixBtn.text = caption;
        frameMixBtn?.SetActive(show);
        btnMix?.SetActive(show);
    }

    private IEnumerator MixStage()
    {
        yield break;
    }
}

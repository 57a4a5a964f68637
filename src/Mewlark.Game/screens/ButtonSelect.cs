using System.Globalization;
using Mewlark.Engine.Platform;

namespace Mewlark.Game.Screens;

/// <summary>
/// A stage tile of the mix selection. A finger that touches down on it or slides onto it flips the choice,
/// so one stroke across several tiles flips each of them. The choice is kept in the settings store.
/// </summary>
public class ButtonSelect : Behaviour, IPointerEnterHandler
{
    public const string KeyPrefix = "StageIndex";
    /// <summary>Alpha of the stage picture of a tile that is not chosen.</summary>
    public const float DimAlpha = 0.3f;

    public bool isSelected;
    public CanvasRenderer imageFrameCanvasRenderer;
    public CanvasRenderer stageImageCanvasRenderer;
    public GameObject imageSelected;
    public int stageIndex;

    /// <summary>The settings key that holds whether <paramref name="stage"/> is chosen.</summary>
    public static string Key(int stage) => KeyPrefix + stage.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        isSelected = Prefs.GetInt(Key(stageIndex), 0) == 1;
        SetSelect();
    }

    protected override void OnDisable() { if (EngineObject.Alive(stageImageCanvasRenderer)) stageImageCanvasRenderer.SetAlpha(1f); }

    public void OnPointerEnter(PointerEventData eventData)
    {
        isSelected = !isSelected;
        var manager = Manager;
        manager?.BtnSound();
        SetSelect();
    }

    /// <summary>Shows the choice and brings the mix list, the store and the mix button up to date.</summary>
    public void SetSelect()
    {
        if (EngineObject.Alive(stageImageCanvasRenderer)) stageImageCanvasRenderer.SetAlpha(isSelected ? 1f : DimAlpha);
        if (EngineObject.Alive(imageSelected)) imageSelected.SetActive(isSelected);
        var manager = Manager;
        if (manager != null)
        {
            if (isSelected && !manager.mixList.Contains(stageIndex)) manager.mixList.Add(stageIndex);
            else if (!isSelected) manager.mixList.Remove(stageIndex);
        }
        Prefs.SetInt(Key(stageIndex), isSelected ? 1 : 0);
        manager?.ArrangeSelectedStages();
    }

    private static ScreenManager Manager => EngineObject.Alive(ScreenManager.instance) ? ScreenManager.instance : null;
}

namespace Mewlark.Game.Screens;

/// <summary>
/// The home screen's back key asks before it quits: the first press shows a short notice, a second press
/// within <see cref="AnswerSeconds"/> quits. Anything else (a touch, another key) or the time running out
/// takes the question back, so a cat stepping on the key once, or on the screen in between, quits nothing.
/// </summary>
public class QuitConfirm : Behaviour
{
    public const float AnswerSeconds = 2f;

    /// <summary>The notice shown while the question stands.</summary>
    public GameObject notice;
    public bool asking;
    private double askedAt;
    private int askedFrame = -1;

    protected override void OnEnable() => Dismiss();
    protected override void OnDisable() => Dismiss();

    /// <summary>A press of the back key at home: asks, or quits when it answers the question.</summary>
    public void Ask()
    {
        if (asking && Time.unscaledTimeAsDouble - askedAt <= AnswerSeconds)
        {
            Dismiss();
            if (EngineObject.Alive(ScreenManager.instance)) ScreenManager.instance.QuitApp();
            return;
        }
        asking = true;
        askedAt = Time.unscaledTimeAsDouble;
        askedFrame = Time.frameCount;
        if (EngineObject.Alive(notice)) notice.SetActive(true);
    }

    public void Dismiss()
    {
        asking = false;
        if (EngineObject.Alive(notice)) notice.SetActive(false);
    }

    protected override void Update()
    {
        // The frame of the question may run this step before or after the press: it cannot take it back.
        if (!asking || Time.frameCount == askedFrame) return;
        if (Time.unscaledTimeAsDouble - askedAt > AnswerSeconds || OtherInput()) Dismiss();
    }

    private static bool OtherInput()
    {
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        foreach (var key in OtherKeys) if (Input.GetKeyDown(key)) return true;
        return false;
    }

    private static readonly KeyCode[] OtherKeys = Enum.GetValues<KeyCode>().Where(k => k is not (KeyCode.None or KeyCode.Escape or KeyCode.Back)).ToArray();
}

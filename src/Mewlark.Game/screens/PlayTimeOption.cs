using Mewlark.Engine.Platform;
using Mewlark.Game.Texts;

namespace Mewlark.Game.Screens;

/// <summary>
/// The options page's play time choice: one chip per choice of <see cref="PlayTimer.Choices"/>; a tap stores it
/// under "PlayTime" and lights that chip. A stored value that is none of the choices lights none.
/// </summary>
public sealed class PlayTimeOption : Behaviour
{
    public Image[] chips = Array.Empty<Image>();
    public Text[] labels = Array.Empty<Text>();
    public Color chipOn = Color.White, chipOff = Color.White, labelOn = Color.Black, labelOff = Color.White;

    protected override void OnEnable() => Show();

    /// <summary>Picks choice <paramref name="index"/> of <see cref="PlayTimer.Choices"/>.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= PlayTimer.Choices.Length) return;
        Prefs.SetInt(PlayTimer.KeyPlayTime, PlayTimer.Choices[index]);
        Show();
    }

    private void Show()
    {
        int stored = Prefs.GetInt(PlayTimer.KeyPlayTime, 0);
        if (stored < 0) stored = 0;
        for (int i = 0; i < chips.Length && i < PlayTimer.Choices.Length; i++)
        {
            bool on = PlayTimer.Choices[i] == stored;
            if (chips[i] != null) chips[i].color = on ? chipOn : chipOff;
            if (i < labels.Length && labels[i] != null) labels[i].color = on ? labelOn : labelOff;
        }
    }
}

/// <summary>One chip of the play time choice: a tap clicks and chooses.</summary>
public sealed class PlayTimeChoice : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    public PlayTimeOption option;
    public int index;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (EngineObject.Alive(ScreenManager.instance)) ScreenManager.instance.BtnSound();
    }

    public void OnPointerClick(PointerEventData eventData) => option?.Choose(index);
}

/// <summary>
/// "Reset counts": the first tap asks ("Tap again to reset"), a second tap within a few seconds sets every
/// stage's catches back to zero and writes them at once.
/// </summary>
public sealed class ResetCountsButton : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    public const float AskSeconds = 3f;

    public Text label;
    private float askedUntil = -1f;
    private float captionUntil = -1f;

    protected override void OnEnable() => SetCaption(MenuTexts.ResetCounts, -1f);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (EngineObject.Alive(ScreenManager.instance)) ScreenManager.instance.BtnSound();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Time.unscaledTime < askedUntil)
        {
            var ledger = CatchLedger.Of(world);
            ledger.Reset();
            ledger.Save();
            Log.Info("Catches: every count reset");
            askedUntil = -1f;
            SetCaption(MenuTexts.ResetDone, Time.unscaledTime + AskSeconds);
            return;
        }
        askedUntil = Time.unscaledTime + AskSeconds;
        SetCaption(MenuTexts.ResetAsk, askedUntil);
    }

    protected override void Update()
    {
        if (captionUntil >= 0f && Time.unscaledTime >= captionUntil) SetCaption(MenuTexts.ResetCounts, -1f);
    }

    private void SetCaption(string caption, float until)
    {
        captionUntil = until;
        if (until < 0f) askedUntil = -1f;
        if (label != null) label.text = caption;
    }
}

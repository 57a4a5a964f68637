namespace Mewlark.Game.Screens;

/// <summary>
/// The lock display on the game screen: key, keyhole, guide and the ring that fills during the hold. It
/// takes each stage's colour (black on the light floors, white on the dark ones), so the lock reads on every stage.
/// </summary>
public class KeyManager : Behaviour
{
    public List<Image> images = new();
    public Image key;
    public Image keyHole;
    public Sprite keyHoleFull;
    public Sprite keyHoleEmpty;
    public int spriteType;
    public Image keyGuide;
    /// <summary>The ring that fills while the key is held in the keyhole.</summary>
    public KeyHoldRing holdRing;
    /// <summary>The lock's colour on each stage, by stage number; white where a stage has none.</summary>
    public LockColour[] stageColours = Array.Empty<LockColour>();

    protected override void Awake()
    {
        images = GetComponentsInChildren<Image>();
    }

    protected override void OnEnable() => SetType();

    /// <summary>Colours the lock for the current stage.</summary>
    public void SetType()
    {
        var manager = ScreenManager.instance;
        if (!EngineObject.Alive(manager)) return;
        int stage = manager.currentStage;
        bool black = stage >= 0 && stage < stageColours.Length && stageColours[stage] == LockColour.Black;
        float c = black ? 0f : 1f;
        if (key != null) key.color = new Color(c, c, c, 1f);
        if (keyHole != null) keyHole.color = new Color(c, c, c, 1f);
        if (keyGuide != null) keyGuide.color = new Color(c, c, c, 0.6f);
        if (holdRing != null) holdRing.SetColor(new Color(c, c, c, 1f));
    }

    /// <summary>Shows the open keyhole while the key touches it, the closed one otherwise.</summary>
    public void Unlock(bool _unlock)
    {
        if (keyHole != null) keyHole.sprite = _unlock ? keyHoleEmpty : keyHoleFull;
    }
}

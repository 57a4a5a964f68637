using Mewlark.Game.Core;
using SimpleTween;

namespace Mewlark.Game.Prey;

/// <summary>
/// On the night-sky background of the firefly stage: on wide screens it gives its canvas the game's own
/// reference resolution, and it offers a short scale pulse of the background.
/// The canvas is shared with every other stage's backdrop, so the sky holds that resolution only while it is
/// on and gives back exactly what it found when it goes off, whatever shape the window has taken meanwhile.
/// </summary>
public class BGFirefly : Behaviour
{
    /// <summary>Screens at least this square (either way round) get the reference resolution below.</summary>
    public const float WideRatio = 0.62f;
    public static readonly Vector2 WideResolution = new(1080f, 1920f);

    public static BGFirefly instance;
    public CanvasScaler canvasScaler;
    public Vector2 defaultRes;
    public float shakeTimer = 0.2f;
    public Tween fireflyBG;
    public Vector3 BGFireflyDefaultScale;
    /// <summary>Whether the scaler shows the sky's resolution now and <see cref="defaultRes"/> is what it is owed back.</summary>
    private bool holdsScaler;

    private Getter<Vector3> getScale;
    private Setter<Vector3> setScale;

    private static float ScreenRatio => ScreenShape.screenSquareness;

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && instance != this && instance.gameObject.world == World.Current)
        {
            Destroy(this);
            return;
        }
        instance = this;
        BGFireflyDefaultScale = transform.localScale;
        getScale = () => transform.localScale;
        setScale = v => transform.localScale = v;
    }

    protected override void OnEnable()
    {
        transform.localScale = BGFireflyDefaultScale;
        if (ScreenRatio < WideRatio || !EngineObject.Alive(canvasScaler)) return;
        defaultRes = canvasScaler.referenceResolution;
        canvasScaler.referenceResolution = WideResolution;
        holdsScaler = true;
    }

    protected override void OnDisable()
    {
        if (!holdsScaler) return;
        holdsScaler = false;
        if (EngineObject.Alive(canvasScaler)) canvasScaler.referenceResolution = defaultRes;
    }

    /// <summary>A quick pulse from unit scale back to the background's own; a pulse under way starts over.</summary>
    public void ShakeBG()
    {
        if (fireflyBG != null) SimpleTweener.RemoveTween(fireflyBG);
        transform.localScale = Vector3.One;
        fireflyBG = SimpleTweener.AddTween(getScale, setScale, BGFireflyDefaultScale, shakeTimer);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

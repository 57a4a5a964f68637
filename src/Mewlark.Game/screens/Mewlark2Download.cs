namespace Mewlark.Game.Screens;

/// <summary>
/// The banner of the series' other app. It fades in a second after it shows, while two small fish swim in
/// relay: the first swims down until it is past the lower margin, then the second sets off; once the second
/// is past the right margin, the first starts again from where it began.
/// </summary>
public class Mewlark2Download : Behaviour
{
    public const float Margin = 150f;
    public const float Fish1Speed = 250f, Fish2Speed = 300f;
    /// <summary>Alpha the banner gains per frame once it fades in.</summary>
    public const float FadeStep = 0.007f;

    public CanvasGroup canvasGroup;
    public Transform fish1;
    public Transform fish2;
    public Vector3 fish1StartPosition;
    public Vector3 fish2StartPosition;
    /// <summary>The view's lower-left corner moved in by the margin.</summary>
    public Vector3 edge;
    public float timer;

    protected override void Awake()
    {
        if (fish1 != null) fish1StartPosition = fish1.position;
        if (fish2 != null) fish2StartPosition = fish2.position;
        var manager = ScreenManager.instance;
        var cam = EngineObject.Alive(manager) && manager.camera != null ? manager.camera : Camera.main;
        if (cam != null) edge = cam.ViewportToWorldPoint(Vector3.Zero) + new Vector3(Margin, Margin, 0f);
        fish2?.gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0f;
        timer = 0f;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        timer += dt;
        if (fish1 != null)
        {
            fish1.Translate(new Vector3(0f, Fish1Speed * dt, 0f));
            if (fish1.position.Y < edge.Y && fish2 != null)
            {
                if (!fish2.gameObject.activeSelf) fish2.gameObject.SetActive(true);
                if (fish2.position.X > -edge.X) fish2.position = fish2StartPosition;
            }
        }
        if (fish2 != null && fish2.gameObject.activeSelf)
        {
            fish2.Translate(new Vector3(0f, Fish2Speed * dt, 0f));
            if (fish1 != null && fish2.position.X > -edge.X && fish1.position.Y < edge.Y) fish1.position = fish1StartPosition;
        }
        if (canvasGroup != null && timer > 1f && canvasGroup.alpha < 1f) canvasGroup.alpha += FadeStep;
    }
}

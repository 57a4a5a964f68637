namespace Mewlark.Game.Screens;

/// <summary>
/// The banner of the series' other app. It fades in a second after it shows, while two small fish swim in
/// relay: the first swims down until it is past the lower margin, then the second sets off; once the second
/// is past the right margin, the first starts again from where it began.
/// </summary>
public class Mewlark2Download : Behaviour, IScreenResizeHandler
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

    /// <summary>Where the fish began in their layout, which a new screen shape moves in the world.</summary>
    private Vector2? fish1Anchored, fish2Anchored;

    protected override void Awake()
    {
        if (fish1 != null) fish1StartPosition = fish1.position;
        if (fish2 != null) fish2StartPosition = fish2.position;
        fish1Anchored = (fish1 as RectTransform)?.anchoredPosition;
        fish2Anchored = (fish2 as RectTransform)?.anchoredPosition;
        FindEdge();
        fish2?.gameObject.SetActive(false);
    }

    /// <summary>A new screen shape: the view's corner and the fish's starting points are where it puts them now.</summary>
    public void OnScreenResized()
    {
        FindEdge();
        fish1StartPosition = StartNow(fish1, fish1Anchored, fish1StartPosition);
        fish2StartPosition = StartNow(fish2, fish2Anchored, fish2StartPosition);
    }

    private void FindEdge()
    {
        var manager = ScreenManager.instance;
        var cam = EngineObject.Alive(manager) && manager.camera != null ? manager.camera : Camera.main;
        if (cam != null) edge = cam.ViewportToWorldPoint(Vector3.Zero) + new Vector3(Margin, Margin, 0f);
    }

    private static Vector3 StartNow(Transform fish, Vector2? anchored, Vector3 was)
    {
        if (fish is not RectTransform rt || anchored is not Vector2 start) return was;
        var now = rt.anchoredPosition;
        rt.anchoredPosition = start;
        var at = rt.position;
        rt.anchoredPosition = now;
        return at;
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

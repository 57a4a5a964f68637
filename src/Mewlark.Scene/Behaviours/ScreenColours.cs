namespace Mewlark.Scene.Behaviours;

/// <summary>
/// On the main camera: its background takes the colour of the screen shown, the last <see cref="ScreenColour"/>
/// switched on of those still on (a menu over the home screen, the stage a mix has just brought in), and its
/// own first colour when none is. Nothing of a screen shows the background; the shell fills with it whatever of
/// the window the screen leaves (the bars beside a window too narrow for any layout).
/// </summary>
public sealed class ScreenColours : Behaviour
{
    private readonly List<ScreenColour> shown = new();
    private Camera cam;
    private Color own;

    public static ScreenColours Of(World world) => world.GetSystem<RenderSystem>()?.MainCamera?.GetComponent<ScreenColours>();

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        if (cam != null) own = cam.backgroundColor;
    }

    public void Show(ScreenColour c)
    {
        shown.Remove(c);
        shown.Add(c);
    }

    public void Hide(ScreenColour c) => shown.Remove(c);

    // After the frame's switching, before it is drawn; a picture's colour is known once it has been made.
    protected override void LateUpdate()
    {
        if (cam == null) return;
        var want = own;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            if (!EngineObject.Alive(shown[i])) { shown.RemoveAt(i); continue; }
            if (shown[i].colour is { } c) { want = c; break; }
        }
        if (cam.backgroundColor != want) cam.backgroundColor = want;
    }
}

namespace Mewlark.Scene.Behaviours;

/// <summary>
/// Lays chosen UI rectangles out for the screen's orientation: each has its portrait placement (as built) and a
/// landscape one, and the one for the screen's present shape is applied when the layout is created, enabled
/// and whenever the screen changes shape. Only containers that nothing moves at run time belong here.
/// </summary>
public sealed class ShapeLayout : Behaviour, IScreenResizeHandler
{
    public readonly struct Placement
    {
        public readonly Vector2 anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta;

        public Placement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
        {
            this.anchorMin = anchorMin;
            this.anchorMax = anchorMax;
            this.pivot = pivot;
            this.anchoredPosition = anchoredPosition;
            this.sizeDelta = sizeDelta;
        }

        public static Placement Of(RectTransform rt) => new(rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta);

        public void ApplyTo(RectTransform rt)
        {
            rt.anchorMin = anchorMin;
            rt.anchorMax = anchorMax;
            rt.pivot = pivot;
            rt.anchoredPosition = anchoredPosition;
            rt.sizeDelta = sizeDelta;
        }
    }

    private readonly List<(RectTransform target, Placement portrait, Placement landscape)> entries = new();
    private readonly List<Behaviour> landscapeOnly = new(), portraitOnly = new();
    private bool? appliedLandscape;

    /// <summary>Landscape placements serve every shape squarer than a 3:4 tablet held upright, the square included.</summary>
    public static bool ScreenIsLandscape => Game.Core.ScreenShape.screenWideLayout;

    /// <summary>Keeps <paramref name="rt"/>'s present placement for portrait and gives it this one in landscape.</summary>
    public void Landscape(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2? sizeDelta = null, Vector2? pivot = null)
    {
        var portrait = Placement.Of(rt);
        entries.Add((rt, portrait, new Placement(anchorMin, anchorMax, pivot ?? portrait.pivot, anchoredPosition, sizeDelta ?? portrait.sizeDelta)));
        appliedLandscape = null;
    }

    /// <summary>In landscape, <paramref name="rt"/> sits where it is, moved by <paramref name="by"/>.</summary>
    public void LandscapeShift(RectTransform rt, Vector2 by) =>
        Landscape(rt, rt.anchorMin, rt.anchorMax, rt.anchoredPosition + by);

    /// <summary><paramref name="b"/> is on in landscape only (a mask where a neighbouring column would show through).</summary>
    public void OnlyInLandscape(Behaviour b)
    {
        landscapeOnly.Add(b);
        appliedLandscape = null;
    }

    /// <summary><paramref name="b"/> is on in portrait only (a picture the landscape arrangement has its own of).</summary>
    public void OnlyInPortrait(Behaviour b)
    {
        portraitOnly.Add(b);
        appliedLandscape = null;
    }

    protected override void Awake() => Apply();
    protected override void OnEnable() => Apply();
    public void OnScreenResized() => Apply();

    public void Apply()
    {
        bool landscape = ScreenIsLandscape;
        if (appliedLandscape == landscape) return;
        appliedLandscape = landscape;
        foreach (var (target, portrait, wide) in entries)
            if (EngineObject.Alive(target)) (landscape ? wide : portrait).ApplyTo(target);
        foreach (var b in landscapeOnly)
            if (EngineObject.Alive(b)) b.enabled = landscape;
        foreach (var b in portraitOnly)
            if (EngineObject.Alive(b)) b.enabled = !landscape;
    }
}

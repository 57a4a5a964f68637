using System.Numerics;
using Mewlark.Engine.Rendering;

namespace Mewlark.Engine;

/// <summary>
/// The root of a piece of UI. A root canvas lives in its camera's space: before every render (and as soon
/// as it is created, enabled or its scaler changes) it sits at the camera's position, scaled so that its
/// rectangle covers exactly what the camera sees, and sized in canvas units (camera pixels / scale factor),
/// so elements anchored to its edges stay on the screen edges. A canvas below another one only changes
/// sorting when <see cref="overrideSorting"/> is set. A new screen size re-lays it at once, so what lies below
/// it and derives from its size on the same resize sees the new one.
/// </summary>
public sealed class Canvas : Behaviour, IPreRenderHook, IScreenResizeHandler
{
    /// <summary>The camera whose view the canvas fills; null uses the main camera.</summary>
    public Camera worldCamera;
    public int sortingLayer = SortingLayers.UI;
    public int sortingOrder;
    /// <summary>A nested canvas with this set sorts by its own layer and order instead of its parent's.</summary>
    public bool overrideSorting;
    /// <summary>Kept for scene data; canvases always lie on z = 0.</summary>
    public float planeDistance = 100f;

    private float _scaleFactor = 1f;

    /// <summary>Reference pixels per canvas unit (the root canvas's, for nested canvases).</summary>
    public float scaleFactor => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;

    public RectTransform rectTransform => transform as RectTransform;

    public bool isRootCanvas => ParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The camera events and layout use: <see cref="worldCamera"/>, else the main camera (of the root canvas).</summary>
    public Camera eventCamera => rootCanvas.ResolveCamera();

    /// <summary>Brings every root canvas of the current world to its camera and scale now.</summary>
    public static void ForceUpdateCanvases() => EventSystem.current?.LayoutCanvases();

    protected override void Awake()
    {
        if (transform is not RectTransform) Log.Warn($"Canvas on {gameObject.name} needs a UI object (created with ui: true); it cannot lay out.");
    }

    protected override void OnEnable() => LayoutNow();

    void IPreRenderHook.BeforeRender() => LayoutNow();

    public void OnScreenResized() => LayoutNow();

    internal Canvas ParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.enabled && !c.destroyed) return c;
        }
        return null;
    }

    internal Camera ResolveCamera()
    {
        if (Alive(worldCamera)) return worldCamera;
        var main = world.GetSystem<RenderSystem>()?.MainCamera;
        if (main != null) return main;
        if (world.IsLive) return null;
        // Before the scene is loaded nothing is active yet; take the camera that will be the main one.
        foreach (var o in world.objects)
        {
            if (o.destroyed || o.tag != "MainCamera") continue;
            var cam = o.GetComponent<Camera>();
            if (cam != null && cam.enabled) return cam;
        }
        return null;
    }

    private CanvasScaler Scaler()
    {
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasScaler s && s.enabled && !s.destroyed) return s;
        return null;
    }

    /// <summary>Screen point (reference pixels, lower-left origin) to a world point on the canvas plane.</summary>
    internal Vector3 ScreenToWorld(Vector2 screen)
    {
        var cam = rootCanvas.ResolveCamera();
        if (cam != null)
        {
            var p = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            return new Vector3(p.X, p.Y, 0);
        }
        var s = world.services.screen;
        return new Vector3(screen.X - s.width * 0.5f, screen.Y - s.height * 0.5f, 0);
    }

    /// <summary>Places a root canvas over its camera's view; nested canvases are left to their parents.</summary>
    internal void LayoutNow()
    {
        if (destroyed || transform is not RectTransform rt || !isRootCanvas) return;
        var cam = ResolveCamera();
        var screen = world.services.screen;
        float pw = cam != null ? cam.pixelWidth : screen.width;
        float ph = cam != null ? cam.pixelHeight : screen.height;
        var scaler = Scaler();
        float scale = scaler != null ? scaler.ComputeScaleFactor(pw, ph) : 1f;
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
        _scaleFactor = scale;
        float unitsPerPixel = cam != null && ph > 0 ? cam.orthographicSize * 2f / ph : 1f;

        var centre = new Vector2(0.5f, 0.5f);
        if (rt.anchorMin != centre) rt.anchorMin = centre;
        if (rt.anchorMax != centre) rt.anchorMax = centre;
        if (rt.pivot != centre) rt.pivot = centre;

        var camPos = cam != null ? cam.transform.position : Vector3.Zero;
        var target = new Vector3(camPos.X, camPos.Y, 0);
        if (!Near(rt.position, target)) rt.position = target;

        float ws = scale * unitsPerPixel;
        var parentScale = rt.parent != null ? rt.parent.lossyScale : Vector3.One;
        var ls = new Vector3(Div(ws, parentScale.X), Div(ws, parentScale.Y), Div(ws, parentScale.Z));
        if (!Near(rt.localScale, ls)) rt.localScale = ls;

        var size = new Vector2(pw / scale, ph / scale);
        var sd = rt.sizeDelta;
        if (MathF.Abs(sd.X - size.X) > 1e-3f || MathF.Abs(sd.Y - size.Y) > 1e-3f) rt.sizeDelta = size;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static bool Near(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= 1e-4f && MathF.Abs(a.Y - b.Y) <= 1e-4f && MathF.Abs(a.Z - b.Z) <= 1e-4f;
}

/// <summary>
/// Sets its canvas's scale factor from the camera's pixel size: with <see cref="ScaleMode.ScaleWithScreenSize"/>
/// the reference resolution is fitted by width, by height (the default, <see cref="matchWidthOrHeight"/> = 1)
/// or a logarithmic blend of the two.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    /// <summary>
    /// How the reference resolution meets a screen of another shape: matched along width or height (or between,
    /// by <see cref="matchWidthOrHeight"/>), or expanded so that the whole reference rectangle fits in the canvas.
    /// </summary>
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand }

    private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1080, 1920);
    private float _match = 1f;
    private float _constantScale = 1f;
    private ScreenMatchMode _screenMatch = ScreenMatchMode.MatchWidthOrHeight;

    public ScaleMode uiScaleMode { get => _mode; set { _mode = value; Refresh(); } }

    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; Refresh(); } }

    public ScreenMatchMode screenMatchMode { get => _screenMatch; set { _screenMatch = value; Refresh(); } }

    /// <summary>0 fits the reference width, 1 the reference height.</summary>
    public float matchWidthOrHeight { get => _match; set { _match = Mathx.Clamp01(value); Refresh(); } }

    /// <summary>The scale used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => _constantScale; set { _constantScale = MathF.Max(0.01f, value); Refresh(); } }

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Refresh();

    /// <summary>Scale for a target of the given pixel size.</summary>
    public float ComputeScaleFactor(float pixelWidth, float pixelHeight)
    {
        if (_mode == ScaleMode.ConstantPixelSize) return _constantScale;
        if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0 || pixelWidth <= 0 || pixelHeight <= 0) return 1f;
        float byWidth = pixelWidth / _referenceResolution.X, byHeight = pixelHeight / _referenceResolution.Y;
        if (_screenMatch == ScreenMatchMode.Expand) return MathF.Min(byWidth, byHeight);
        if (_match >= 1f) return byHeight;
        if (_match <= 0f) return byWidth;
        return MathF.Pow(2f, Mathx.LerpUnclamped(MathF.Log2(byWidth), MathF.Log2(byHeight), _match));
    }

    private void Refresh()
    {
        if (gameObject == null) return;
        gameObject.GetComponent<Canvas>()?.LayoutNow();
    }
}

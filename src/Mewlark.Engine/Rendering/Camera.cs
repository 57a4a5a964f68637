using System.Numerics;

namespace Mewlark.Engine.Rendering;

/// <summary>
/// Orthographic camera looking down the view axis, <see cref="orthographicSize"/> × 2 world units tall. A camera
/// that draws to the screen is as tall as the screen in reference pixels unless told otherwise, so one reference
/// pixel is one world unit whatever the window's shape, and its view follows the window when it is resized.
/// </summary>
public sealed class Camera : Behaviour
{
    public const float DefaultOrthographicSize = 960f;
    private float? _orthographicSize;

    /// <summary>Half the view's height in world units: set, else half the screen's height for the screen, else 960.</summary>
    public float orthographicSize
    {
        get => _orthographicSize ?? (targetTexture == null ? ScreenHalfHeight() : DefaultOrthographicSize);
        set => _orthographicSize = value;
    }

    private static float ScreenHalfHeight()
    {
        var h = World.Current?.services.screen.height ?? 0;
        return h > 0 ? h * 0.5f : DefaultOrthographicSize;
    }

    public int cullingMask = ~0;
    public float depth;
    public Color backgroundColor = Color.Black;
    public bool clearEachFrame = true;
    /// <summary>Null renders to the screen.</summary>
    public RenderTexture targetTexture;

    public static Camera main
    {
        get
        {
            var w = World.Current;
            if (w == null) return null;
            var rs = w.GetSystem<RenderSystem>();
            return rs?.MainCamera;
        }
    }

    /// <summary>Width and height of what it renders into, in its screen pixels (reference pixels for the screen).</summary>
    public int pixelWidth => targetTexture != null ? targetTexture.width : World.Current.services.screen.width;
    public int pixelHeight => targetTexture != null ? targetTexture.height : World.Current.services.screen.height;
    public float aspect => pixelHeight == 0 ? 1 : (float)pixelWidth / pixelHeight;

    /// <summary>The view in world units.</summary>
    public Rect viewRect
    {
        get
        {
            var p = transform.position;
            float h = orthographicSize * 2, w = h * aspect;
            return new Rect(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var r = viewRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, transform.position.Z + v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 w)
    {
        var r = viewRect;
        return new Vector3((w.X - r.x) / r.width, (w.Y - r.y) / r.height, w.Z - transform.position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z));

    public Vector3 WorldToScreenPoint(Vector3 w)
    {
        var v = WorldToViewportPoint(w);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * pixelWidth, v.Y * pixelHeight, v.Z);

    /// <summary>Renders this camera now, outside the frame loop (photo capture).</summary>
    public void Render() => World.Current.GetSystem<RenderSystem>()?.RenderCamera(this);
}

using System.Numerics;

namespace Mewlark.Engine.Rendering;

/// <summary>
/// Orthographic camera looking down the view axis. The main camera's view is <see cref="orthographicSize"/>
/// × 2 world units tall (1920 by default), so one reference pixel is one world unit.
/// </summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 960f;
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

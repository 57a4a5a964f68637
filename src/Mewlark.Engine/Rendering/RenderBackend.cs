using System.Numerics;

namespace Mewlark.Engine.Rendering;

/// <summary>A texture or render target owned by a backend.</summary>
public interface ITextureHandle : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>One vertex of a textured, coloured triangle; position in target pixels, origin top-left, y down.</summary>
public struct Vertex
{
    public Vector2 position;
    public Color color;
    public Vector2 uv;
    public Vertex(Vector2 position, Color color, Vector2 uv) { this.position = position; this.color = color; this.uv = uv; }
}

public enum BlendMode
{
    /// <summary>Straight-alpha "over" blending.</summary>
    Alpha,
    Additive,
    Multiply,
    /// <summary>Removes destination alpha where the source is opaque (cut-outs in an off-screen layer).</summary>
    Erase,
    /// <summary>
    /// Replaces the destination. The renderer draws an opaque picture in an opaque colour this way by itself:
    /// the result is that of <see cref="Alpha"/>, without reading what lies below.
    /// </summary>
    Opaque,
}

/// <summary>How texels are sampled.</summary>
public enum TextureFilter
{
    /// <summary>Bilinear: for pictures drawn scaled, turned or between pixels.</summary>
    Linear,
    /// <summary>
    /// The nearest texel: chosen by the renderer for a picture drawn upright at its own pixel size, where
    /// texels fall on pixels one to one and filtering would only cost time.
    /// </summary>
    Nearest,
}

/// <summary>
/// What the engine needs from a GPU: textures from RGBA pixels, render targets, triangles, clip rectangles,
/// read-back and presentation. All pixel data is RGBA32 (bytes R, G, B, A; straight alpha), rows top-down.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Size in pixels of the screen target (the game's screen at the window's present size).</summary>
    int OutputWidth { get; }
    int OutputHeight { get; }
    ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    /// <summary>A texture whose pixels are replaced often (camera frames).</summary>
    ITextureHandle CreateStreamingTexture(int width, int height);
    void UpdateTexture(ITextureHandle texture, ReadOnlySpan<byte> rgba);
    ITextureHandle CreateRenderTarget(int width, int height);
    /// <summary>Null selects the screen.</summary>
    void SetTarget(ITextureHandle target);
    void Clear(Color color);
    /// <summary>Clip rectangle in target pixels (top-left origin); null turns clipping off.</summary>
    void SetClip(RectInt? clip);
    void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear);
    /// <summary>Reads the current target's pixels into <paramref name="rgba"/> (width × height × 4 bytes).</summary>
    void ReadPixels(Span<byte> rgba);
    /// <summary>Shows the screen target in the window.</summary>
    void Present();
}

public readonly record struct RectInt(int x, int y, int width, int height);

/// <summary>Backend that draws nothing; textures keep their sizes. Used by tests that do not look at pixels.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private sealed class Handle(int w, int h) : ITextureHandle
    {
        public int Width => w;
        public int Height => h;
        public void Dispose() { }
    }

    public NullRenderBackend(int width = 1080, int height = 1920) { OutputWidth = width; OutputHeight = height; }
    public int OutputWidth { get; private set; }
    public int OutputHeight { get; private set; }
    /// <summary>A new screen size, as a resized window gives.</summary>
    public void Resize(int width, int height) { OutputWidth = width; OutputHeight = height; }
    public int trianglesDrawn;
    public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new Handle(width, height);
    public ITextureHandle CreateStreamingTexture(int width, int height) => new Handle(width, height);
    public void UpdateTexture(ITextureHandle texture, ReadOnlySpan<byte> rgba) { }
    public ITextureHandle CreateRenderTarget(int width, int height) => new Handle(width, height);
    public void SetTarget(ITextureHandle target) { }
    public void Clear(Color color) { }
    public void SetClip(RectInt? clip) { }
    public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear) => trianglesDrawn += indices.Length / 3;
    public void ReadPixels(Span<byte> rgba) => rgba.Clear();
    public void Present() { }
    public void Dispose() { }
}

/// <summary>
/// A backend that can read a render target back once the GPU has drawn it, without waiting for the frames queued
/// after it: the drawing is queued now, the pixels are taken a frame or two later (photos). Without it, a read
/// waits for everything queued before it.
/// </summary>
public interface IDeferredReadback
{
    /// <summary>Hands what is queued so far (the target's drawing) to the GPU and marks it; null when it cannot now (read at once instead).</summary>
    IPendingRead BeginRead(ITextureHandle target);
}

/// <summary>
/// One read begun with <see cref="IDeferredReadback.BeginRead"/>. The thread that began it (the main loop) tests,
/// reads and disposes it; only the copy <see cref="Read"/> starts may run elsewhere. Disposing it before
/// <see cref="Read"/> gives up the read; after, it changes nothing (the copy runs to its end).
/// </summary>
public interface IPendingRead : IDisposable
{
    /// <summary>The GPU has drawn what was queued before the read began: <see cref="Read"/> will not wait.</summary>
    bool IsReady { get; }
    /// <summary>
    /// Starts taking the target's pixels as they were drawn (RGBA32, rows top-down) into <paramref name="rgba"/>,
    /// waiting here for the GPU first when not yet ready. The copy may run on a thread of the backend's own (off the
    /// main loop); the task ends once <paramref name="rgba"/> holds the pixels, or faults. Until it has ended the
    /// target must be neither drawn into nor released, and <paramref name="rgba"/> not touched. Once per read.
    /// </summary>
    Task Read(byte[] rgba);
}

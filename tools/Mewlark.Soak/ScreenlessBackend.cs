using Mewlark.Engine;
using Mewlark.Engine.Rendering;

namespace Mewlark.Soak;

/// <summary>
/// The real renderer with the screen's own drawing left out: textures, render targets, the photo camera's
/// drawing and the read-back all go through, so photos are real, while what would only reach the screen is
/// dropped. The render phase still runs whole (lists, sorting, visibility messages); only the GPU work of the
/// screen is skipped, which lets a soak run many times faster than real time. A cut-out layer (an off-screen
/// target that takes erasing draws) opened during the screen's drawing belongs to the screen and is skipped
/// too; one opened while a photo is drawn is drawn.
/// </summary>
public sealed class ScreenlessBackend(IRenderBackend inner) : IRenderBackend
{
    private bool onScreen = true;
    private ITextureHandle current;
    private readonly HashSet<ITextureHandle> layers = new(ReferenceEqualityComparer.Instance);

    public int OutputWidth => inner.OutputWidth;
    public int OutputHeight => inner.OutputHeight;
    public long DroppedDraws { get; private set; }

    public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);
    public ITextureHandle CreateStreamingTexture(int width, int height) => inner.CreateStreamingTexture(width, height);
    public void UpdateTexture(ITextureHandle texture, ReadOnlySpan<byte> rgba) => inner.UpdateTexture(texture, rgba);
    public ITextureHandle CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

    public void SetTarget(ITextureHandle target)
    {
        onScreen = target == null || (onScreen && layers.Contains(target));
        current = target;
        inner.SetTarget(target);
    }

    public void Clear(Color color)
    {
        if (!onScreen) inner.Clear(color);
    }

    public void SetClip(RectInt? clip) => inner.SetClip(clip);

    public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear)
    {
        if (onScreen) { DroppedDraws++; return; }
        if (blend == BlendMode.Erase && current != null) layers.Add(current);
        inner.DrawTriangles(texture, vertices, indices, blend);
    }

    public void ReadPixels(Span<byte> rgba) => inner.ReadPixels(rgba);
    public void Present() { }
    // The session owns the real backend and disposes it.
    public void Dispose() { }
}

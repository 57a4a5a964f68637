using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Assets;

/// <summary>
/// Makes the pixels of pictures the first frame will show on worker threads, side by side, while the main
/// thread goes on building the scene. Before the renderer draws, the frame takes what is ready (waiting
/// for the rest), so it neither rasterises them in turn nor shows one missing. A picture whose renderer
/// is no longer on by then is left to be made when it is first drawn, so nothing hidden keeps pixels.
/// </summary>
public sealed class PicturePreparer : IFrameSystem
{
    private readonly List<(Renderer renderer, Texture texture, Task<(int, int, byte[])> pixels)> pending = new();
    private readonly HashSet<Texture> started = new();

    public FramePhase Phase => FramePhase.Render;
    /// <summary>Before the renderer, which would otherwise make the same pixels itself.</summary>
    public int Order => 0;

    /// <summary>The world's preparer, added on first use.</summary>
    public static PicturePreparer For(World world)
    {
        var preparer = world.GetSystem<PicturePreparer>();
        if (preparer == null) world.AddSystem(preparer = new PicturePreparer());
        return preparer;
    }

    /// <summary>Starts making the texture that <paramref name="renderer"/> shows, unless it is made already or under way.</summary>
    public void Prepare(Renderer renderer, Texture texture)
    {
        if (renderer == null || texture == null || !texture.PendingLoad || !started.Add(texture)) return;
        pending.Add((renderer, texture, Task.Run(texture.LoadDetached)));
    }

    /// <summary>Pictures started and not yet taken by a frame.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Whether the texture was started and is not yet taken by a frame.</summary>
    public bool IsUnderWay(Texture texture) => started.Contains(texture);

    public void Step(World world)
    {
        if (pending.Count == 0) return;
        foreach (var (renderer, texture, pixels) in pending)
        {
            if (!renderer.isActiveAndEnabled) continue;
            // A picture that failed here is made again when drawn, where its fault is reported.
            try { texture.AcceptLoaded(pixels.Result); }
            catch (AggregateException) { }
        }
        pending.Clear();
        started.Clear();
    }
}

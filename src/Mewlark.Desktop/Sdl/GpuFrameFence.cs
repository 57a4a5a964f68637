using Mewlark.Engine;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>
/// Bounds the frames the GPU has queued. A GL driver accepts commands far faster than a software
/// rasteriser (llvmpipe) carries them out, so an unpaced loop would queue frame upon frame and the driver's
/// memory would grow with the speed of the loop. After each frame is handed over, this waits until the
/// frame before it is done: one frame renders while the next is built, never a third. (The rasteriser
/// leaves one core to the game loop, see <see cref="SoftwareRasteriser"/>, so the update built meanwhile
/// is not held up by it.) Renderers without GL fences (the software renderer draws at once) are left as they are.
/// </summary>
internal sealed unsafe class GpuFrameFence : IDisposable
{
    private const ulong WaitNanoseconds = 2_000_000_000;

    private readonly GlSync sync;
    private nint previous;
    private bool warned;

    public bool Active { get; }

    public GpuFrameFence(string rendererName)
    {
        if (rendererName is not ("opengl" or "opengles2")) return;
        sync = new GlSync();
        Active = sync.Available;
        if (!Active) Log.Info("Renderer: no GL fences; the frames in flight are not bounded");
    }

    /// <summary>Called right after a frame's commands went to the driver: waits for the frame before it, then marks this one.</summary>
    public void FrameSubmitted()
    {
        // The renderer's context is current after a flush or a present; without one there is nothing to fence.
        if (!Active || SDL_GL_GetCurrentContext() == null) return;
        if (previous != 0) WaitFor(previous);
        previous = sync.Fence();
    }

    private void WaitFor(nint frame)
    {
        uint r = sync.Wait(frame, WaitNanoseconds);
        if ((r == GlSync.TimeoutExpired || r == GlSync.WaitFailed) && !warned)
        {
            warned = true;
            Log.Warn($"Renderer: the GPU did not finish a frame in {WaitNanoseconds / 1e9:0} s (wait result 0x{r:X})");
        }
        sync.Delete(frame);
    }

    /// <summary>
    /// Called once a frame's commands went to the driver when the frame is to be shown later: waits until it is
    /// fully drawn, so nothing of it is left for the present but the swap.
    /// </summary>
    public void FrameFinished()
    {
        FrameSubmitted();
        if (previous == 0) return;
        WaitFor(previous);
        previous = 0;
    }

    public void Dispose()
    {
        if (previous != 0 && Active && SDL_GL_GetCurrentContext() != null) sync.Delete(previous);
        previous = 0;
    }
}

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
    private const uint SyncGpuCommandsComplete = 0x9117, SyncFlushCommandsBit = 0x1;
    private const uint TimeoutExpired = 0x911B, WaitFailed = 0x911D;
    private const ulong WaitNanoseconds = 2_000_000_000;

    private readonly delegate* unmanaged<uint, uint, nint> fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> clientWaitSync;
    private readonly delegate* unmanaged<nint, void> deleteSync;
    private nint previous;
    private bool warned;

    public bool Active { get; }

    public GpuFrameFence(string rendererName)
    {
        if (rendererName is not ("opengl" or "opengles2")) return;
        fenceSync = (delegate* unmanaged<uint, uint, nint>)SDL_GL_GetProcAddress("glFenceSync");
        clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)SDL_GL_GetProcAddress("glClientWaitSync");
        deleteSync = (delegate* unmanaged<nint, void>)SDL_GL_GetProcAddress("glDeleteSync");
        Active = fenceSync != null && clientWaitSync != null && deleteSync != null;
        if (!Active) Log.Info("Renderer: no GL fences; the frames in flight are not bounded");
    }

    /// <summary>Called right after a frame's commands went to the driver: waits for the frame before it, then marks this one.</summary>
    public void FrameSubmitted()
    {
        // The renderer's context is current after a flush or a present; without one there is nothing to fence.
        if (!Active || SDL_GL_GetCurrentContext() == null) return;
        if (previous != 0)
        {
            uint r = clientWaitSync(previous, SyncFlushCommandsBit, WaitNanoseconds);
            if ((r == TimeoutExpired || r == WaitFailed) && !warned)
            {
                warned = true;
                Log.Warn($"Renderer: the GPU did not finish a frame in {WaitNanoseconds / 1e9:0} s (wait result 0x{r:X})");
            }
            deleteSync(previous);
        }
        previous = fenceSync(SyncGpuCommandsComplete, 0);
    }

    public void Dispose()
    {
        if (previous != 0 && Active && SDL_GL_GetCurrentContext() != null) deleteSync(previous);
        previous = 0;
    }
}

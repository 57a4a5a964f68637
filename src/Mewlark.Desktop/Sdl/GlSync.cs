using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>GL fence objects (glFenceSync and its kin), looked up once from the current GL library.</summary>
internal sealed unsafe class GlSync
{
    private const uint SyncGpuCommandsComplete = 0x9117, SyncFlushCommandsBit = 0x1;
    private const uint AlreadySignaled = 0x911A, ConditionSatisfied = 0x911C;
    public const uint TimeoutExpired = 0x911B, WaitFailed = 0x911D;

    private readonly delegate* unmanaged<uint, uint, nint> fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> clientWaitSync;
    private readonly delegate* unmanaged<nint, void> deleteSync;

    /// <summary>Looks the functions up; call with a GL context current.</summary>
    public GlSync()
    {
        fenceSync = (delegate* unmanaged<uint, uint, nint>)SDL_GL_GetProcAddress("glFenceSync");
        clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)SDL_GL_GetProcAddress("glClientWaitSync");
        deleteSync = (delegate* unmanaged<nint, void>)SDL_GL_GetProcAddress("glDeleteSync");
    }

    public bool Available => fenceSync != null && clientWaitSync != null && deleteSync != null;

    /// <summary>A mark after the commands issued so far in the current context; 0 if the driver gives none.</summary>
    public nint Fence() => fenceSync(SyncGpuCommandsComplete, 0);

    /// <summary>Waits (flushing first) until the mark has passed or the time is up; the driver's result.</summary>
    public uint Wait(nint fence, ulong nanoseconds) => clientWaitSync(fence, SyncFlushCommandsBit, nanoseconds);

    /// <summary>Whether the mark has passed, without waiting (a failed query counts as passed: nothing to wait for).</summary>
    public bool Passed(nint fence) => clientWaitSync(fence, 0, 0) is AlreadySignaled or ConditionSatisfied or WaitFailed;

    public void Delete(nint fence) => deleteSync(fence);
}

using System.Runtime.InteropServices;

namespace Mewlark.Engine.Platform;

/// <summary>
/// Gives the C heap's free pages back to the system. The rasteriser's, the PNG codec's and the GL driver's
/// scratch memory is freed into the heaps of the threads that used it, and glibc returns only what lies at
/// a heap's top: after a scene's pictures are made, or a run of photos is written, megabytes of free pages
/// stay resident otherwise. A no-op where the C library has no such call.
/// </summary>
public static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        // musl and other C libraries without it
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; }
    }
}

using System.Runtime.InteropServices;

namespace Mewlark.Engine.Rendering;

/// <summary>
/// Gives the C heap's free pages back to the system. The rasteriser's and the GL driver's scratch
/// memory is freed into the heaps of the threads that used it, and glibc returns only what lies at
/// a heap's top: after a scene's pictures are made, megabytes of free pages stay resident otherwise.
/// A no-op where the C library has no such call.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    internal static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        // musl and other C libraries without it
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; }
    }
}

using System.Runtime.InteropServices;
using Mewlark.Engine;

namespace Mewlark.Desktop.Sdl;

/// <summary>
/// Mesa's software GL (llvmpipe) starts a drawing thread for every core. While it draws a frame those
/// threads take every core, and the next frame's update, built at the same time, waits for the scheduler:
/// a 0.2 ms step took 5 ms in one frame of a hundred. Left one core, the game loop runs beside the drawing
/// at the cost of a fifteenth of the drawing threads. A thread count the user set is kept; GPUs ignore it.
/// </summary>
internal static partial class SoftwareRasteriser
{
    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Must run before the GL driver is loaded (before SDL opens its video).</summary>
    public static void LeaveACoreToTheGameLoop()
    {
        if (!OperatingSystem.IsLinux() || Environment.ProcessorCount < 3) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        // The driver reads the C library's environment, which Environment.SetEnvironmentVariable does not change.
        string threads = (Environment.ProcessorCount - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (setenv(ThreadsVariable, threads, 0) != 0) Log.Info($"Renderer: {ThreadsVariable} could not be set");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

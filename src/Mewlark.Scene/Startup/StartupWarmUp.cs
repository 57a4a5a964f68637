using Mewlark.Engine.Assets;
using Mewlark.Scene.Content;

namespace Mewlark.Scene.Startup;

/// <summary>
/// What building the scene and drawing the first frame need that needs no window: loading the SVG and
/// font libraries, reading every art file's size and synthesising the sounds. Started on worker threads while the window and the
/// renderer open, so the main thread finds it done instead of doing it in turn.
/// </summary>
public static class StartupWarmUp
{
    private static int started;

    public static void Begin()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        SvgRasterizer.WarmUpInBackground();
        TextRasterizer.WarmUpInBackground();
        ThreadPool.UnsafeQueueUserWorkItem(static _ => MeasureAllArt(), null);
        Sounds.MakeAllInBackground();
    }

    /// <summary>Reads and measures every art file once (the sizes are cached); a file that fails is left to the build, which reports it.</summary>
    private static void MeasureAllArt()
    {
        const string Prefix = "art/";
        foreach (var name in typeof(Art).Assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(".svg", StringComparison.Ordinal)) continue;
            try { Art.Measure(name[Prefix.Length..]); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }
}

using SDL;
using static SDL.SDL3;

namespace Mewlark.Floor;

/// <summary>
/// The floor for the game's memory: a bare SDL3 program that does what the game's window does and nothing else.
/// It opens an OpenGL window of the given size with the game's settings (no depth or stencil buffer; the
/// offscreen driver with --headless), an OpenGL renderer, clears and presents frames, and prints its resident
/// memory (from /proc/self/smaps_rollup) as `name value` lines, as the benchmark does. What the game holds
/// above this is the game's own. With --smaps FILE it also copies its /proc/self/smaps there after its frames,
/// window still open, for bench/memory-parts.awk.
///
///     dotnet run --project bench/Mewlark.Floor -c Release -- --size 1080x1920 --frames 600 --headless
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        int width = 1080, height = 1920, frames = 600;
        bool headless = false;
        string smapsCopy = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size" when i + 1 < args.Length:
                    var wh = args[++i].Split('x');
                    width = int.Parse(wh[0]);
                    height = int.Parse(wh[1]);
                    break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i]); break;
                case "--headless": headless = true; break;
                case "--smaps" when i + 1 < args.Length: smapsCopy = args[++i]; break;
                default:
                    Console.Error.WriteLine($"Mewlark.Floor: unknown option '{args[i]}' (--size WxH, --frames N, --headless, --smaps FILE)");
                    return 2;
            }
        }
        if (headless) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            Console.Error.WriteLine($"Mewlark.Floor: no video: {SDL_GetError()}");
            return 1;
        }
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 0);
        var window = SDL_CreateWindow("Mewlark floor", width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        var renderer = window == null ? null : SDL_CreateRenderer(window, "opengl");
        if (renderer == null)
        {
            Console.Error.WriteLine($"Mewlark.Floor: no OpenGL renderer: {SDL_GetError()}");
            return 1;
        }
        long peak = 0;
        for (int f = 0; f < frames; f++)
        {
            SDL_Event e;
            while (SDL_PollEvent(&e)) { }
            byte shade = (byte)(f % 256);
            SDL_SetRenderDrawColor(renderer, shade, 64, 128, 255);
            SDL_RenderClear(renderer);
            SDL_RenderPresent(renderer);
            if (f % 60 == 59) peak = Math.Max(peak, ResidentKb());
        }
        Console.WriteLine($"renderer {SDL_GetRendererName(renderer)}");
        Console.WriteLine($"size {width}x{height}");
        Console.WriteLine($"resident_mb {ResidentKb() / 1024.0:0.0}");
        Console.WriteLine($"resident_peak_mb {Math.Max(peak, ResidentKb()) / 1024.0:0.0}");
        if (smapsCopy != null && File.Exists("/proc/self/smaps")) File.WriteAllText(smapsCopy, File.ReadAllText("/proc/self/smaps"));
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }

    /// <summary>Resident pages of the whole process, kB (smaps_rollup's Rss), or the status line where there is no rollup.</summary>
    private static long ResidentKb()
    {
        foreach (var file in new[] { "/proc/self/smaps_rollup", "/proc/self/status" })
        {
            if (!File.Exists(file)) continue;
            foreach (var line in File.ReadLines(file))
                if (line.StartsWith("Rss:") || line.StartsWith("VmRSS:"))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        return 0;
    }
}

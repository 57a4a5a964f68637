using Mewlark.Desktop.Sdl;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using static SDL.SDL3;

namespace Mewlark.Desktop;

/// <summary>
/// The SDL side of one run: window, renderer, audio, haptics and the services a world runs on.
/// The game and the benchmark open it the same way and dispose it in reverse order.
/// </summary>
public sealed unsafe class DesktopSession : IDisposable
{
    public SdlVideo video { get; private set; }
    public SdlAudioBackend audio { get; private set; }
    public SdlRenderBackend renderer { get; private set; }
    public DesktopHaptics haptics { get; private set; }
    public DesktopApplication application { get; private set; }
    public Services services { get; private set; }
    public ScreenGeometry geometry => video.Geometry;

    public static DesktopSession Open(DesktopOptions o, string dataDir, ILogSink log, ISettingsStore settings)
    {
        var s = new DesktopSession();
        try
        {
            s.video = SdlVideo.Create(o);
            s.audio = SdlAudioBackend.Open(o.headless);
            var geometry = s.video.Geometry;
            s.renderer = new SdlRenderBackend(s.video.Renderer, geometry.pixelWidth, geometry.pixelHeight);
            s.haptics = new DesktopHaptics(DesktopHaptics.AmplitudeFor(geometry.pixelHeight));
            s.renderer.presentOffset = s.haptics.CurrentOffset;
            s.renderer.presentToWindow = !o.headless;
            bool headless = o.headless;
            s.application = new DesktopApplication(
                dataDir,
                url => headless ? LogOnly(url) : SDL_OpenURL(url),
                SDL_GetSystemRAM(),
                SDL_GetPlatform() ?? "desktop");
            s.application.onReleaseAssets = () => Engine.Rendering.TextureRegistry.ReleaseUnused();
            s.services = new Services
            {
                log = log,
                settings = settings,
                screen = new SdlScreen(s.video.Window, geometry),
                application = s.application,
                renderer = s.renderer,
                audio = s.audio,
                haptics = s.haptics,
            };
            DesktopDevices.Install(s.services, o, dataDir, s.application);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>Input adapter and frame host for a world built on these services.</summary>
    public SdlFrameHost CreateHost(World world) =>
        new(new SdlInputMapper(world.input, video.Renderer, geometry), application, haptics, audio, renderer);

    private static bool LogOnly(string url)
    {
        Log.Info($"Headless: not opening {url}");
        return true;
    }

    public void Dispose()
    {
        audio?.Dispose();
        renderer?.Dispose();
        haptics?.Dispose();
        video?.Dispose();
        SDL_Quit();
    }
}

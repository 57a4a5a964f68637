using Mewlark.Desktop.Sdl;
using Mewlark.Engine;
using Mewlark.Engine.Platform;
using Mewlark.Scene;
using static SDL.SDL3;

namespace Mewlark.Desktop;

/// <summary>
/// The SDL side of one run: window, renderer, audio, haptics and the services a world runs on.
/// The game and the benchmark open it the same way and dispose it in reverse order.
/// </summary>
public sealed unsafe class DesktopSession : IDisposable
{
    public SdlVideo Video { get; private set; }
    public SdlAudioBackend Audio { get; private set; }
    public SdlRenderBackend Renderer { get; private set; }
    public DesktopHaptics Haptics { get; private set; }
    public DesktopApplication Application { get; private set; }
    public Services Services { get; private set; }
    public SdlScreen Screen { get; private set; }
    public WindowPreferences WindowPreferences { get; private set; }
    public ScreenGeometry Geometry => Video.Geometry;

    public static DesktopSession Open(DesktopOptions o, string dataDir, ILogSink log, ISettingsStore settings)
    {
        // The scene's libraries and art load on workers meanwhile: the window and renderer take a while to open.
        Scene.Startup.StartupWarmUp.Begin();
        var s = new DesktopSession();
        try
        {
            s.WindowPreferences = new WindowPreferences(settings, o);
            s.Video = SdlVideo.Create(o, s.WindowPreferences);
            s.Audio = SdlAudioBackend.Open(o.Headless);
            var geometry = s.Video.Geometry;
            s.Renderer = new SdlRenderBackend(s.Video.Renderer, geometry.PixelWidth, geometry.PixelHeight);
            // A window too narrow for any layout from the start: the screen sits between its bars, where the input looks for it.
            s.Renderer.Resize(geometry.PixelWidth, geometry.PixelHeight, geometry.OffsetX, geometry.OffsetY);
            s.Haptics = new DesktopHaptics(DesktopHaptics.AmplitudeFor(geometry.PixelHeight));
            s.Renderer.presentOffset = s.Haptics.CurrentOffset;
            s.Renderer.presentToWindow = !o.Headless;
            bool headless = o.Headless;
            s.Application = new DesktopApplication(
                dataDir,
                url => headless ? LogOnly(url) : SDL_OpenURL(url),
                SDL_GetSystemRAM(),
                SDL_GetPlatform() ?? "desktop");
            s.Application.OnReleaseAssets = () => Engine.Rendering.TextureRegistry.ReleaseUnused();
            s.Services = new Services
            {
                log = log,
                settings = settings,
                screen = s.Screen = new SdlScreen(s.Video.Window, geometry),
                application = s.Application,
                renderer = s.Renderer,
                audio = s.Audio,
                haptics = s.Haptics,
            };
            DesktopDevices.Install(s.Services, o, dataDir, s.Application);
            s.Services.Set<Game.Platform.IWindowMode>(new DesktopWindowMode(s.Video, s.WindowPreferences));
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A world on these services with the game built in it, the one way the game, the benchmark and the
    /// soak start one. <paramref name="writeBack"/>: a settings file whose changes each frame gathers into
    /// one write at its end; <paramref name="prepare"/>: frame systems that run ahead of the scene's own.
    /// </summary>
    public World StartGame(int seed, SceneOptions scene, FileSettingsStore writeBack = null, Action<World> prepare = null)
    {
        var world = new World(Services, seed);
        try
        {
            if (writeBack != null) world.AddSystem(new SettingsWriteBack(writeBack));
            prepare?.Invoke(world);
            GameBootstrap.Build(world, scene);
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Input adapter and frame host for a world built on these services; what the window shows beside the
    /// screen takes the world's main camera's background, the colour of the screen shown.
    /// </summary>
    public SdlFrameHost CreateHost(World world)
    {
        Renderer.barColour = () => world.GetSystem<Engine.Rendering.RenderSystem>()?.MainCamera?.backgroundColor ?? Color.Black;
        return new(new SdlInputMapper(world.input, Video.Renderer, () => Video.Geometry), Application, Haptics, Audio, Renderer)
        {
            WindowResized = FollowWindowSize,
            RaiseWindow = Video.Raise,
        };
    }

    /// <summary>
    /// The window was resized, turned or switched to or from full screen: the screen, the renderer's screen
    /// target and the input take its new shape; the world re-lays itself when its next frame starts.
    /// </summary>
    public void FollowWindowSize()
    {
        if (!Video.Fullscreen)
        {
            var (w, h) = Video.WindowSize();
            WindowPreferences.WindowSized(w, h);
        }
        if (!Video.RefreshGeometry()) return;
        var g = Video.Geometry;
        Renderer.Resize(g.PixelWidth, g.PixelHeight, g.OffsetX, g.OffsetY);
        Screen.Apply(g);
    }

    private static bool LogOnly(string url)
    {
        Log.Info($"Headless: not opening {url}");
        return true;
    }

    public void Dispose()
    {
        Audio?.Dispose();
        Renderer?.Dispose();
        Haptics?.Dispose();
        Video?.Dispose();
        SDL_Quit();
    }
}

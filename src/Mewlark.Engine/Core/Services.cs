using Mewlark.Engine.Platform;
using Mewlark.Engine.Rendering;
using Mewlark.Engine.Audio;

namespace Mewlark.Engine;

/// <summary>
/// The backends a world runs on. The desktop shell fills them with SDL; tests use the recording ones.
/// Beyond the engine's own, services are kept by type: a shell hands the game its device layers (camera
/// devices, permissions) this way, and the game reads them without knowing the shell.
/// </summary>
public sealed class Services
{
    public ILogSink log = new ConsoleLogSink();
    public ISettingsStore settings = new MemorySettingsStore();
    public IScreenService screen = new HeadlessScreen(1080, 1920);
    public IApplicationService application = new RecordingApplication();
    public IRenderBackend renderer = new NullRenderBackend();
    public IAudioBackend audio = new NullAudioBackend();
    /// <summary>The master gain and groups every audio source plays through.</summary>
    public readonly AudioMixer mixer = new();
    public IHaptics haptics = new RecordingHaptics();

    // Set by the shell before start-up and read on the main loop; the lock keeps a shell that sets one
    // from another thread safe all the same.
    private readonly Dictionary<Type, object> byType = new();

    public static Services Headless(int width = 1080, int height = 1920) => new() { screen = new HeadlessScreen(width, height) };

    public void Set<T>(T service) where T : class
    {
        lock (byType) byType[typeof(T)] = service;
    }

    /// <summary>The service of that type, or null when none was set.</summary>
    public T Get<T>() where T : class
    {
        lock (byType) return byType.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>The service of that type, made by <paramref name="make"/> and kept the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        lock (byType)
        {
            if (byType.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = make();
            byType[typeof(T)] = made;
            return made;
        }
    }
}

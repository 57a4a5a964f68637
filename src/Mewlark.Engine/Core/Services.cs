using Mewlark.Engine.Platform;
using Mewlark.Engine.Rendering;
using Mewlark.Engine.Audio;

namespace Mewlark.Engine;

/// <summary>The backends a world runs on. The desktop shell fills them with SDL; tests use the headless ones.</summary>
public sealed class Services
{
    public ILogSink log = new ConsoleLogSink();
    public ISettingsStore settings = new MemorySettingsStore();
    public IScreenService screen = new HeadlessScreen(1080, 1920);
    public IApplicationService application = new HeadlessApplication();
    public IRenderBackend renderer = new NullRenderBackend();
    public IAudioBackend audio = new NullAudioBackend();
    public IHaptics haptics = new NullHaptics();

    public static Services Headless(int width = 1080, int height = 1920) => new() { screen = new HeadlessScreen(width, height) };
}

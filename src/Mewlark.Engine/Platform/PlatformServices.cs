namespace Mewlark.Engine.Platform;

/// <summary>The game's screen in reference pixels (1920 high), fixed for the run.</summary>
public interface IScreenService
{
    /// <summary>Width and height in reference pixels.</summary>
    int width { get; }
    int height { get; }
    /// <summary>Safe area in reference pixels, origin lower-left.</summary>
    Rect safeArea { get; }
    /// <summary>Pixels of the real drawing surface per reference pixel (window height / 1920).</summary>
    float renderScale { get; }
    /// <summary>True keeps the display awake (the never-sleep time-out).</summary>
    bool keepAwake { get; set; }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public sealed class HeadlessScreen : IScreenService
{
    public HeadlessScreen(int width, int height, float renderScale = 1f) { this.width = width; this.height = height; this.renderScale = renderScale; safeArea = new Rect(0, 0, width, height); }
    public int width { get; }
    public int height { get; }
    public Rect safeArea { get; set; }
    public float renderScale { get; set; }
    public bool keepAwake { get; set; }
}

/// <summary>Application-level services: data folder, focus, quitting, links, asset release.</summary>
public interface IApplicationService
{
    string dataPath { get; }
    /// <summary>Raised with true when the app gains focus and false when it loses it.</summary>
    event Action<bool> focusChanged;
    void Quit();
    /// <summary>Opens an address in the user's browser; false when refused.</summary>
    bool OpenURL(string url);
    /// <summary>Frees assets nothing refers to any more, then collects garbage.</summary>
    void ReleaseUnusedAssets();
    long systemMemoryMB { get; }
    string platformName { get; }
}

/// <summary>Application services without a platform: records quits, opened links and asset releases, and raises focus changes on request.</summary>
public sealed class RecordingApplication : IApplicationService
{
    public string dataPath { get; set; } = Path.Combine(Path.GetTempPath(), "mewlark-headless");
    public event Action<bool> focusChanged;
    public bool QuitCalled;
    public readonly List<string> OpenedUrls = new();
    public int ReleaseCalls;
    public long systemMemoryMB { get; set; } = 8192;
    public string platformName => "headless";
    public void Quit() => QuitCalled = true;
    /// <summary>Whether an address opens; false stands for a machine with nothing to open it with.</summary>
    public bool opens { get; set; } = true;
    public bool OpenURL(string url) { OpenedUrls.Add(url); return opens; }
    public void ReleaseUnusedAssets() => ReleaseCalls++;
    public void RaiseFocus(bool focus) => focusChanged?.Invoke(focus);
}

/// <summary>Device vibration.</summary>
public interface IHaptics
{
    /// <summary>Vibrates for the given milliseconds; 0 or less asks for the platform's default one-shot.</summary>
    void Vibrate(long milliseconds);
}

/// <summary>Vibration without a device: records each request.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public readonly List<long> Requests = new();
    public void Vibrate(long milliseconds) => Requests.Add(milliseconds);
}

/// <summary>Static view of the current world's screen.</summary>
public static class Screen
{
    private static IScreenService S => World.Current.services.screen;
    public static int width => S.width;
    public static int height => S.height;
    public static Rect safeArea => S.safeArea;
    public static int sleepTimeout
    {
        get => S.keepAwake ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
        set => S.keepAwake = value == SleepTimeout.NeverSleep;
    }
}

/// <summary>Static view of the current world's application services.</summary>
public static class Application
{
    private static IApplicationService A => World.Current.services.application;
    public static string persistentDataPath => A.dataPath;
    public static void Quit() { A.Quit(); World.Current.Quit(); }
    public static bool OpenURL(string url) => A.OpenURL(url);
    public static void ReleaseUnusedAssetsAndCollect() => A.ReleaseUnusedAssets();
    public static long systemMemorySize => A.systemMemoryMB;
    public static string platform => A.platformName;
    /// <summary>The game's version, as the build stamped it.</summary>
    public static string version => BuildVersion.Text;
}

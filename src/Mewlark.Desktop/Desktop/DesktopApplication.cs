using Mewlark.Engine;
using Mewlark.Engine.Platform;

namespace Mewlark.Desktop;

/// <summary>Application services on a desktop: the data folder, window focus, quitting, links and memory.</summary>
public sealed class DesktopApplication : IApplicationService
{
    private readonly Func<string, bool> openUrl;
    private bool focused = true;

    /// <summary>Frees the engine's unused assets; run before the collection in <see cref="ReleaseUnusedAssets"/>.</summary>
    public Action OnReleaseAssets;

    /// <param name="openUrl">Hands a checked https address to the system (SDL_OpenURL in the shell).</param>
    public DesktopApplication(string dataPath, Func<string, bool> openUrl, long systemMemoryMB, string platformName)
    {
        this.dataPath = dataPath;
        this.openUrl = openUrl;
        this.systemMemoryMB = systemMemoryMB;
        this.platformName = platformName;
    }

    public string dataPath { get; }
    public long systemMemoryMB { get; }
    public string platformName { get; }
    public bool QuitRequested { get; private set; }
    public bool HasFocus => focused;

    public event Action<bool> focusChanged;

    /// <summary>Window focus as SDL reports it; repeats of the same state are dropped.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (hasFocus == focused) return;
        focused = hasFocus;
        focusChanged?.Invoke(hasFocus);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Only absolute https addresses with a host go out: the system opener reports success as soon as a
    /// process starts, even for garbage, so its answer proves nothing.
    /// </summary>
    public bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url, out var reason) && !IsDataFolderUrl(url, dataPath))
        {
            Log.Warn($"Refused to open '{url}': {reason}");
            return false;
        }
        bool ok;
        try { ok = openUrl(url); }
        catch (Exception e) { Log.Warn($"Could not open {url}: {e.Message}"); return false; }
        if (!ok) Log.Warn($"Could not open {url}");
        return ok;
    }

    public static bool IsOpenableUrl(string url, out string reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        foreach (var c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { reason = "spaces or control characters in the address"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttps) { reason = $"scheme '{uri.Scheme}' is not https"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "user information in the address"; return false; }
        return true;
    }

    /// <summary>
    /// A file: address of the data folder itself (the album's "Show in folder"); no other file, folder, host,
    /// query or fragment.
    /// </summary>
    public static bool IsDataFolderUrl(string url, string dataFolder)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(dataFolder)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host)) return false;
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return false;
        static string Plain(string p) => Path.GetFullPath(p).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        try { return string.Equals(Plain(uri.LocalPath), Plain(dataFolder), StringComparison.Ordinal); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    public void ReleaseUnusedAssets()
    {
        OnReleaseAssets?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}

using Mewlark.Engine;

namespace Mewlark.Desktop;

/// <summary>
/// The running copy's side of <see cref="RaiseRequest"/>: looks for a request in the data folder twice a second
/// (one look-up of a name, nothing read while none is there), takes it and removes it, whatever it held, so it is
/// answered once. Anything but the exact request is ignored with one log line in this program's own words.
/// </summary>
public sealed class RaiseRequestInbox
{
    /// <summary>Seconds between looks: soon enough for someone who has just started the game again.</summary>
    public const double PollSeconds = 0.5;

    private readonly string path;
    private double nextLook = double.NegativeInfinity;
    private string lastIgnored;

    /// <summary>
    /// The inbox of <paramref name="folder"/>, which this copy holds the lock of. A request left there by a copy
    /// started while the last holder was ending is dropped: this copy's window is new and in front already.
    /// </summary>
    public RaiseRequestInbox(string folder)
    {
        path = Path.Combine(folder, RaiseRequest.FileName);
        Remove();
    }

    /// <summary>True when a request has come since the last look; looks at most every <see cref="PollSeconds"/> of <paramref name="now"/>.</summary>
    public bool Poll(double now)
    {
        if (now < nextLook) return false;
        nextLook = now + PollSeconds;
        return Take();
    }

    /// <summary>True when the request is there now; it is removed either way.</summary>
    public bool Take()
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return false;
        string ignored = RaiseRequest.Check(path, out bool gone);
        if (gone) return false;
        Remove();
        if (ignored == null) return true;
        // The same thing left there (a folder cannot be removed) is said once, not twice a second.
        if (ignored != lastIgnored) Log.Warn($"Raise request ignored: {Log.Quote(path)} {ignored}");
        lastIgnored = ignored;
        return false;
    }

    private void Remove()
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a folder there, or a read-only data folder */ }
    }
}

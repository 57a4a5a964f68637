using System.Runtime.InteropServices;
using Mewlark.Engine;

namespace Mewlark.Desktop;

/// <summary>
/// SIGTERM and SIGINT ask the game to quit as the window's close does, so the frame loop ends at its next
/// frame and the quit path runs (pending photos finish, settings are written, the log is closed). A second
/// signal, when that quit path hangs, ends the process at once as the system would.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile string received;

    /// <summary>The name of the first signal received, or null.</summary>
    public string Received => received;
    public bool Requested => received != null;

    public static QuitSignals Register()
    {
        var q = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { q.registrations.Add(PosixSignalRegistration.Create(signal, q.Handle)); }
            catch (PlatformNotSupportedException) { /* a system without them cannot send them */ }
        }
        return q;
    }

    private void Handle(PosixSignalContext context)
    {
        if (received != null) return; // the second one terminates
        context.Cancel = true;
        received = context.Signal.ToString();
        Log.Info($"Quit asked by {received}");
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}

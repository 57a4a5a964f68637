using System.Runtime.InteropServices;
using Mewlark.Engine;

namespace Mewlark.Desktop;

/// <summary>
/// SIGTERM and SIGINT ask the game to quit as the window's close does, so the frame loop ends at its next
/// frame and the quit path runs (pending photos finish, settings are written, the log is closed). A second
/// signal, when that quit path hangs, ends the process at once as the system would.
///
/// On Windows the console's events arrive as signals too: Ctrl+C as SIGINT, Ctrl+Break as SIGQUIT, closing
/// the console window as SIGHUP and a log-off or shut-down as SIGTERM. After the last two Windows ends the
/// process as soon as the handler returns, so there the handler waits for the quit path to finish (see
/// <see cref="Dispose"/>), within the few seconds Windows grants.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>Windows allows a console close handler five seconds; the rest is the system's margin.</summary>
    public static readonly TimeSpan QuitPathAllowance = TimeSpan.FromSeconds(4.5);

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly ManualResetEventSlim quitPathDone = new();
    private readonly bool windows;
    private volatile string received;

    private QuitSignals(bool windows) { this.windows = windows; }

    /// <summary>The name of the first signal received, or null.</summary>
    public string Received => received;
    public bool Requested => received != null;

    /// <summary>The signals that quit the game on this system.</summary>
    public static PosixSignal[] Handled(bool windows) => windows
        ? [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT]
        : [PosixSignal.SIGTERM, PosixSignal.SIGINT];

    /// <summary>True for the signals after whose handler the system ends the process whatever it answers.</summary>
    public static bool EndsProcessAfterHandler(PosixSignal signal, bool windows) =>
        windows && signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM;

    public static QuitSignals Register() => Register(OperatingSystem.IsWindows());

    internal static QuitSignals Register(bool windows)
    {
        var q = new QuitSignals(windows);
        foreach (var signal in Handled(windows))
        {
            try { q.registrations.Add(PosixSignalRegistration.Create(signal, q.Handle)); }
            catch (PlatformNotSupportedException) { /* a system without them cannot send them */ }
        }
        return q;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Receive(context.Signal)) context.Cancel = true;
    }

    /// <summary>
    /// Records the first signal and answers whether to cancel the system's own action (false for a second
    /// signal: it terminates). For a signal after which the system ends the process anyway, it returns only
    /// once the quit path is done or its allowance has passed.
    /// </summary>
    internal bool Receive(PosixSignal signal)
    {
        if (received != null) return false;
        received = signal.ToString();
        Log.Info($"Quit asked by {received}");
        if (EndsProcessAfterHandler(signal, windows)) quitPathDone.Wait(QuitPathAllowance);
        return true;
    }

    /// <summary>
    /// The end of the quit path (disposed last in Main, after the settings are written and the log closed):
    /// a handler waiting for it returns, and the signals stop being handled.
    /// </summary>
    public void Dispose()
    {
        quitPathDone.Set();
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}

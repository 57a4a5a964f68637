/*
 * Checks which signals make the game quit, how a first and a second one are answered, and that a
 * console close on Windows is held until the quit path is done. Signals are handed straight to
 * QuitSignals.Receive and the system is given as a flag, so both systems' rules can be checked on
 * either. Tests that register handlers swap the shared Log.Sink and put it back in a finally
 * block.
 */
using System.Runtime.InteropServices;
using Mewlark.Engine;

namespace Mewlark.Desktop.Tests;

public class QuitSignalsTests
{
    [Theory]
    [InlineData(false, "SIGTERM SIGINT")]
    [InlineData(true, "SIGTERM SIGINT SIGHUP SIGQUIT")] // Ctrl+Break, the console's close, log-off and shut-down too
    public void EachSystemQuitsOnItsOwnSignals(bool windows, string signals) =>
        Assert.Equal(signals, string.Join(' ', QuitSignals.Handled(windows)));

    [Theory]
    [InlineData(PosixSignal.SIGHUP, true, true)]
    [InlineData(PosixSignal.SIGTERM, true, true)]
    [InlineData(PosixSignal.SIGINT, true, false)]
    [InlineData(PosixSignal.SIGQUIT, true, false)]
    [InlineData(PosixSignal.SIGTERM, false, false)]
    [InlineData(PosixSignal.SIGHUP, false, false)]
    [InlineData(PosixSignal.SIGINT, false, false)]
    public void OnlyWindowsEndsTheProcessAfterTheCloseAndShutDownHandlers(PosixSignal signal, bool windows, bool ends) =>
        Assert.Equal(ends, QuitSignals.EndsProcessAfterHandler(signal, windows));

    /// <summary>
    /// The Windows row uses SIGINT because SIGHUP would hold Receive until Dispose, as the next
    /// test shows, and this test calls it on its own thread.
    /// </summary>
    [Theory]
    [InlineData(false, PosixSignal.SIGTERM)]
    [InlineData(true, PosixSignal.SIGINT)]
    public void TheFirstSignalAsksToQuitAndASecondOneTerminates(bool windows, PosixSignal signal)
    {
        var previous = Log.Sink;
        var log = new MemoryLogSink();
        Log.Sink = log;
        try
        {
            using var q = QuitSignals.Register(windows);
            Assert.False(q.Requested);
            // True means the signal's default ending is cancelled so that the game can quit by
            // itself; false lets that ending go ahead.
            Assert.True(q.Receive(signal));
            Assert.Equal(signal.ToString(), q.Received);
            // The second signal need not match the first: SIGTERM followed by SIGINT terminates
            // too, while Received keeps naming the first.
            Assert.False(q.Receive(PosixSignal.SIGINT));
            Assert.Equal(signal.ToString(), q.Received);
            Assert.True(log.Contains($"Quit asked by {signal}"));
        }
        finally { Log.Sink = previous; }
    }

    // Windows ends the process when a console-close handler returns: it must wait for the quit path.
    [Fact]
    public void AConsoleCloseWaitsForTheQuitPathToFinish()
    {
        var previous = Log.Sink;
        Log.Sink = new MemoryLogSink();
        try
        {
            var q = QuitSignals.Register(windows: true);
            var quitPathDone = false;
            bool? cancelled = null, returnedAfterQuitPath = null;
            // Receive blocks here, so it needs a thread of its own. The flag is read after it
            // returns, which records whether the return came after the quit path.
            var handler = new Thread(() => { cancelled = q.Receive(PosixSignal.SIGHUP); returnedAfterQuitPath = Volatile.Read(ref quitPathDone); });
            handler.Start();
            // Requested turns true before Receive starts to wait, so it tells this thread that the
            // signal has arrived.
            SpinWait.SpinUntil(() => q.Requested, TimeSpan.FromSeconds(30));
            Assert.True(handler.IsAlive);
            // The flag must be set before Dispose, which lets the handler go. In the other order
            // the handler could read false and the test would fail by chance.
            Volatile.Write(ref quitPathDone, true);
            q.Dispose();
            Assert.True(handler.Join(TimeSpan.FromSeconds(30)), "the handler did not return after the quit path");
            Assert.True(cancelled);
            Assert.True(returnedAfterQuitPath);
        }
        finally { Log.Sink = previous; }
    }
}

using System.Diagnostics;
using System.Text;

namespace Mewlark.TestSupport;

/// <summary>A hung child fails its test instead of hanging the run.</summary>
public sealed class ChildProcessTimeoutException(string message) : Exception(message);

/// <summary>
/// A child process for tests, every wait on it bounded: its exit, each line read from it and each line
/// waited for on its standard error. A child that overstays is killed, with its whole tree, before the
/// time-out is reported.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(120);

    private readonly Process process;
    private readonly Task<string> stdoutRest;
    private readonly StringBuilder stderr = new();
    private readonly TaskCompletionSource stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChildProcess(Process process, bool readStdoutByLine)
    {
        this.process = process;
        stdoutRest = readStdoutByLine ? null : process.StandardOutput.ReadToEndAsync();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { stderrClosed.TrySetResult(); return; }
            lock (stderr) { stderr.Append(e.Data).Append('\n'); Monitor.PulseAll(stderr); }
        };
        process.BeginErrorReadLine();
    }

    /// <summary>Starts <c>dotnet ASSEMBLY ARGS</c>; with <paramref name="readStdoutByLine"/> standard output is read by <see cref="ReadLine"/>.</summary>
    public static ChildProcess StartDotnet(string assembly, IEnumerable<string> args, bool readStdoutByLine = false,
        IReadOnlyDictionary<string, string> environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        return new ChildProcess(Process.Start(psi)!, readStdoutByLine);
    }

    /// <summary>Runs <c>dotnet ASSEMBLY ARGS</c> to its end, bounded by <paramref name="timeout"/>, with extra <paramref name="environment"/> variables.</summary>
    public static (int code, string stdout, string stderr) RunDotnet(string assembly, IEnumerable<string> args, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string> environment = null)
    {
        using var child = StartDotnet(assembly, args, environment: environment);
        return child.WaitForExit(timeout);
    }

    public int Id => process.Id;

    /// <summary>The next line of standard output, waiting at most <paramref name="timeout"/>.</summary>
    public string ReadLine(TimeSpan? timeout = null)
    {
        if (stdoutRest != null) throw new InvalidOperationException("standard output is read whole");
        var limit = timeout ?? DefaultTimeout;
        // A read that timed out stays pending: the next read (or the exit's) takes its line rather than racing it.
        pendingLine ??= process.StandardOutput.ReadLineAsync();
        if (!pendingLine.Wait(limit)) Fail($"no line from the child within {limit.TotalSeconds} s");
        var line = pendingLine.Result;
        pendingLine = null;
        return line;
    }

    /// <summary>Waits until standard error holds <paramref name="text"/>, at most <paramref name="timeout"/>.</summary>
    public void WaitForError(string text, TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultTimeout;
        var clock = Stopwatch.StartNew();
        lock (stderr)
        {
            while (!stderr.ToString().Contains(text, StringComparison.Ordinal))
            {
                var left = limit - clock.Elapsed;
                if (left <= TimeSpan.Zero || process.HasExited && stderrClosed.Task.IsCompleted)
                    Fail($"the child did not write '{text}' within {limit.TotalSeconds} s; it wrote:\n{stderr}");
                Monitor.Wait(stderr, left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
            }
        }
    }

    /// <summary>Waits for the exit; returns the status with everything the child wrote.</summary>
    private Task<string> pendingLine;

    public (int code, string stdout, string stderr) WaitForExit(TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultTimeout;
        if (!process.WaitForExit(limit)) Fail($"the child did not exit within {limit.TotalSeconds} s");
        process.WaitForExit(); // lets the redirected streams reach their end
        if (!stderrClosed.Task.Wait(limit)) Fail("the child's standard error did not close");
        string unread = "";
        if (pendingLine != null)
        {
            if (!pendingLine.Wait(limit)) Fail("the child's standard output did not close");
            unread = pendingLine.Result is { } l ? l + "\n" : "";
            pendingLine = null;
        }
        var stdout = stdoutRest != null ? stdoutRest.Result : unread + process.StandardOutput.ReadToEnd();
        lock (stderr) return (process.ExitCode, stdout, stderr.ToString());
    }

    public void Kill()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { /* already gone */ }
    }

    private void Fail(string why)
    {
        Kill();
        throw new ChildProcessTimeoutException(why);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}

/*
 * Checks both ends of the raise request, which is a small file in the data folder:
 * RaiseRequest.Send writes it, and a RaiseRequestInbox finds it, answers true and removes it.
 * Creating an inbox clears whatever request is already there, so tests that expect an answer
 * create the inbox first and send or plant afterwards. Plant puts wrong things in the file's
 * place, and the log lines gathered in memory show the reason given for each refusal.
 */
using System.Runtime.InteropServices;
using System.Text;
using Mewlark.Engine;
using Mewlark.TestSupport;

namespace Mewlark.Desktop.Tests;

/// <summary>
/// A second copy's request to bring the running copy's window to the front: the one fixed request is answered
/// once, and whatever else is put in its place is ignored, removed and never echoed.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class RaiseRequestTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mewlark-raise-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A second folder, apart from the data folder, holds the targets of links, so that a test can
    /// see whether something reached through a link.
    /// </summary>
    private readonly string outside = Path.Combine(Path.GetTempPath(), "mewlark-raise-outside-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so this still catches the sink that
    /// was in place before the test's own.
    /// </summary>
    private readonly ILogSink previous = Log.Sink;
    private readonly MemoryLogSink log = new();

    private string Request => Path.Combine(dir, RaiseRequest.FileName);

    /// <summary>
    /// xUnit creates a new instance for each test and each row of a theory, so all of them start
    /// with empty folders and an empty log.
    /// </summary>
    public RaiseRequestTests()
    {
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
        Log.Sink = log;
    }

    public void Dispose()
    {
        Log.Sink = previous;
        Directory.Delete(dir, true);
        Directory.Delete(outside, true);
    }

    [Fact]
    public void TheRequestIsAnsweredOnceAndLeavesNothingBehind()
    {
        var inbox = new RaiseRequestInbox(dir);
        Assert.False(inbox.Take());
        // Send returns null on success; otherwise it would have a problem to report.
        Assert.Null(RaiseRequest.Send(dir));
        Assert.Equal(RaiseRequest.Text, File.ReadAllText(Request));
        Assert.True(inbox.Take());
        Assert.False(inbox.Take());
        // An empty folder proves that the request is gone and that no temporary file stayed behind
        // from sending it.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.Empty(log.lines);
    }

    [Fact]
    public void TheInboxLooksTwiceASecond()
    {
        var inbox = new RaiseRequestInbox(dir);
        // The argument is a time in seconds. This first look at 10.0 finds nothing but starts the
        // half-second wait, so the next look is due at 10.5.
        Assert.False(inbox.Poll(10.0));
        RaiseRequest.Send(dir);
        Assert.False(inbox.Poll(10.49)); // not looked for yet
        Assert.True(inbox.Poll(10.5));
        RaiseRequest.Send(dir);
        // The wait counts from the look at 10.5, so 10.9 is too early and 11.0 is due. Halves are
        // exact in binary, so rounding cannot spoil these limits.
        Assert.False(inbox.Poll(10.9));
        Assert.True(inbox.Poll(11.0));
    }

    [Fact]
    public void ARequestLeftFromBeforeIsDroppedWhenTheNextCopyTakesTheFolder()
    {
        RaiseRequest.Send(dir);
        var inbox = new RaiseRequestInbox(dir);
        Assert.False(inbox.Take());
        Assert.False(File.Exists(Request));
    }

    [Fact]
    public void SendingReplacesALinkInTheRequestsPlaceNotWhatItPointsAt()
    {
        var target = Path.Combine(outside, "precious");
        File.WriteAllText(target, "keep me");
        File.CreateSymbolicLink(Request, target);
        Assert.Null(RaiseRequest.Send(dir));
        Assert.Equal("keep me", File.ReadAllText(target));
        // LinkTarget is null for something that is not a link: a file of its own now stands where
        // the link was.
        Assert.Null(new FileInfo(Request).LinkTarget);
        Assert.False(new RaiseRequestInbox(dir).Take()); // dropped at start, as any left-over
    }

    public enum Intruder { Longer, Shorter, WithoutItsLineEnd, Empty, Twice, OneByteOverTheBound, Huge, LinkToTheRequest, Fifo, Folder }

    [LinuxTheory("FIFOs made with mkfifo; the file's owner read with statx")]
    [InlineData(Intruder.Longer, "is not the request (27 bytes)")]
    [InlineData(Intruder.Shorter, "is not the request (25 bytes)")]
    [InlineData(Intruder.WithoutItsLineEnd, "is not the request (25 bytes)")]
    [InlineData(Intruder.Empty, "is not the request (0 bytes)")]
    [InlineData(Intruder.Twice, "is not the request (52 bytes)")]
    [InlineData(Intruder.OneByteOverTheBound, "too large (65 bytes; at most 64 are read)")]
    [InlineData(Intruder.Huge, "too large (10000000 bytes; at most 64 are read)")]
    [InlineData(Intruder.LinkToTheRequest, "is a link, not a file of its own")]
    [InlineData(Intruder.Fifo, "is a FIFO, not a regular file")]
    [InlineData(Intruder.Folder, "is not a regular file")]
    public void AnythingButTheRequestIsIgnoredRemovedAndNotEchoed(Intruder intruder, string reason)
    {
        // The inbox must exist before the intruder is planted, or its constructor would clear the
        // file as a left-over and Take would have nothing to refuse.
        var inbox = new RaiseRequestInbox(dir);
        Plant(intruder);

        Assert.False(inbox.Take());
        string line = Assert.Single(log.lines);
        Assert.Equal($"[warn] Raise request ignored: \"{Request}\" {reason}", line);
        Assert.DoesNotContain("EVIL", line);
        // Removed, so it is said once; a folder cannot be, and is still said only once.
        string[] left = intruder == Intruder.Folder ? [RaiseRequest.FileName] : [];
        Assert.Equal(left, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        // The second Take must add no line, so the log still holds one entry.
        Assert.False(inbox.Take());
        Assert.Single(log.lines);
        // The next true request is answered as ever.
        if (intruder == Intruder.Folder) Directory.Delete(Request);
        RaiseRequest.Send(dir);
        Assert.True(inbox.Take());
        // A link's target is neither read nor removed.
        if (intruder == Intruder.LinkToTheRequest) Assert.Equal(RaiseRequest.Text, File.ReadAllText(Path.Combine(outside, "target")));
    }

    [LinuxRootFact("the request's file handed to another user with chown")]
    public void TheRequestFromAnotherUserIsIgnored()
    {
        var inbox = new RaiseRequestInbox(dir);
        // The content is exactly right, so the owner is the one thing left to refuse.
        File.WriteAllText(Request, RaiseRequest.Text);
        // Giving a file to another user needs root on Linux, hence the root-only attribute on this
        // test.
        Assert.Equal(0, ChangeOwner(Request, Nobody, Nobody));
        Assert.False(inbox.Take());
        Assert.Equal($"[warn] Raise request ignored: \"{Request}\" was not made by this user", Assert.Single(log.lines));
        Assert.False(File.Exists(Request));
    }

    private void Plant(Intruder intruder)
    {
        // The sizes expected above follow from a request of 26 bytes that ends in a single line
        // feed: "!" makes 27, doubling makes 52, and dropping the line end makes 25.
        var request = RaiseRequest.Text;
        switch (intruder)
        {
            case Intruder.Longer: File.WriteAllText(Request, request + "!"); break;
            // Four letters take the place of the first five, so the length is 4 + 21 = 25.
            case Intruder.Shorter: File.WriteAllText(Request, "EVIL" + request[5..]); break;
            case Intruder.WithoutItsLineEnd: File.WriteAllText(Request, request.TrimEnd('\n')); break;
            case Intruder.Empty: File.WriteAllText(Request, ""); break;
            case Intruder.Twice: File.WriteAllText(Request, request + request); break;
            // With a bound of 64 this adds 64 + 1 - 26 = 39 letters, giving 65 bytes. The file
            // still begins with a true request, so a reader that checked just the start would be
            // fooled.
            case Intruder.OneByteOverTheBound: File.WriteAllText(Request, request + new string('E', RaiseRequest.MaxBytes + 1 - request.Length)); break;
            case Intruder.Huge: File.WriteAllBytes(Request, Encoding.ASCII.GetBytes(request + new string('E', 10_000_000 - request.Length))); break;
            case Intruder.LinkToTheRequest:
                var target = Path.Combine(outside, "target");
                // The target holds the true request, so the refusal can rest on the link alone.
                File.WriteAllText(target, request);
                File.CreateSymbolicLink(Request, target);
                break;
            // 0x1B6 is octal 666, read and write for all before the umask. A plain open for
            // reading would block with no writer, so the inbox has to learn the file's kind
            // without waiting on it.
            case Intruder.Fifo: Assert.Equal(0, MakeFifo(Request, 0x1B6)); break;
            case Intruder.Folder: Directory.CreateDirectory(Request); break;
        }
    }

    /// <summary>
    /// Used as both user and group; it must differ from the root user that runs the test.
    /// </summary>
    private const int Nobody = 65534;

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    [LibraryImport("libc", EntryPoint = "chown", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int ChangeOwner(string path, int owner, int group);
}

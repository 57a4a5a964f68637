using System.Runtime.InteropServices;
using System.Text;
using Mewlark.Engine.Platform;

namespace Mewlark.Desktop;

/// <summary>
/// The one thing a second copy may ask of the copy that holds the data folder: bring your window to the front.
/// The request is a file in the data folder, the user's own, which every system has alike (local sockets differ
/// in path-length limits and in who may connect). It is written whole under a name of its own and renamed into
/// place, so the running copy never reads half of it. Only this exact text is a request; there is no other, so
/// nothing that arrives can ask for more.
/// </summary>
public static partial class RaiseRequest
{
    /// <summary>The request's file in the data folder (hidden, so the album passes over it).</summary>
    public const string FileName = ".raise";

    /// <summary>The whole request, byte for byte.</summary>
    public const string Text = "Mewlark: raise the window\n";

    /// <summary>More than this is never read from the file: the request is shorter.</summary>
    public const int MaxBytes = 64;

    internal static readonly byte[] Bytes = Encoding.ASCII.GetBytes(Text);

    /// <summary>
    /// Asks the copy running on <paramref name="folder"/> to come to the front; null when the request is on its
    /// way, else why it could not be made (a read-only folder, something else in the request's place).
    /// </summary>
    public static string Send(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string part = Path.Combine(folder, $"{FileName}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            // Windows lets only the process the user is working with hand the foreground on; this copy, just
            // started by the user, may, and lets the running copy take it.
            if (OperatingSystem.IsWindows()) AllowSetForegroundWindow(AnyProcess);
            using (var fs = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
                fs.Write(Bytes);
            File.Move(part, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(part); } catch (Exception) { /* never made, or the folder refuses even that */ }
            return WritableFolder.Describe(e, path);
        }
    }

    /// <summary>
    /// Null when <paramref name="path"/> holds the request, made by this user; otherwise why it is not one (the
    /// reason is this program's own words, never text from the file). <paramref name="gone"/>: nothing is there.
    /// </summary>
    public static string Check(string path, out bool gone)
    {
        gone = false;
        try
        {
            using var fs = ReadOnlyFile.Open(path, MaxBytes);
            if (!FileOwner.IsCurrentUser(fs.SafeFileHandle)) return "was not made by this user";
            var read = new byte[MaxBytes + 1];
            int n = fs.ReadAtLeast(read, read.Length, throwOnEndOfStream: false);
            return read.AsSpan(0, n).SequenceEqual(Bytes) ? null : $"is not the request ({n} bytes)";
        }
        catch (FileRefusedException e)
        {
            gone = e.gone;
            return e.Message;
        }
        catch (UnauthorizedAccessException) { return "could not be read (no permission)"; }
        catch (IOException e) { return $"could not be read ({Engine.Log.Quote(e.Message)})"; }
    }

    private const int AnyProcess = -1;

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AllowSetForegroundWindow(int processId);
}

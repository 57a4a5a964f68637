namespace Mewlark.Desktop;

/// <summary>Whether a folder takes new files, tried by writing one, with the answer in plain words.</summary>
public static class WritableFolder
{
    private const int NoSpace = 28, ReadOnlyFileSystem = 30;

    /// <summary>Creates the folder if need be and writes and removes a probe file; null when that works, else why not.</summary>
    public static string Problem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".mewlark-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                fs.WriteByte(0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Describe(e);
        }
    }

    /// <summary>A failed write in the owner's words: "the disk is full", "the folder is read-only", ...</summary>
    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "the folder is read-only",
        IOException { HResult: ReadOnlyFileSystem } => "the folder is read-only",
        IOException { HResult: NoSpace } => "the disk is full",
        DirectoryNotFoundException => "the folder cannot be created",
        _ when e.Message.Contains("Not a directory", StringComparison.Ordinal) => "a file stands where a folder should be",
        _ => $"the folder cannot be written ({e.Message})",
    };
}

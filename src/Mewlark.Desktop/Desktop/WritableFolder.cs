namespace Mewlark.Desktop;

/// <summary>Whether a folder takes new files, tried by writing one, with the answer in the owner's words.</summary>
public static class WritableFolder
{
    private const int NoSpace = 28, ReadOnlyFileSystem = 30;

    /// <summary>Creates the folder if need be and writes and removes a probe file; null when that works, else why not.</summary>
    public static string Problem(string folder)
    {
        folder = Path.GetFullPath(folder);
        if (FileInTheWay(folder)) return "a file stands where a folder should be";
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused(e) ?? "the folder cannot be created";
        }
        try
        {
            var probe = Path.Combine(folder, $".mewlark-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                fs.WriteByte(0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused(e) ?? $"the folder cannot be written ({e.Message})";
        }
    }

    /// <summary>Why writing the file at <paramref name="path"/> failed with <paramref name="e"/>: "the disk is full", "the folder is read-only", ...</summary>
    public static string Describe(Exception e, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (FileInTheWay(folder)) return "a file stands where a folder should be";
        return Refused(e) ?? (Directory.Exists(folder) ? $"the file cannot be written ({e.Message})" : "the folder cannot be created");
    }

    private static string Refused(Exception e) => e switch
    {
        UnauthorizedAccessException => "the folder is read-only",
        IOException { HResult: ReadOnlyFileSystem } => "the folder is read-only",
        IOException { HResult: NoSpace } => "the disk is full",
        _ => null,
    };

    /// <summary>True when the folder or one of its ancestors is a file.</summary>
    private static bool FileInTheWay(string folder)
    {
        for (var d = folder; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d)) return false;
            if (File.Exists(d)) return true;
        }
        return false;
    }
}

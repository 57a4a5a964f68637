namespace Mewlark.Engine.Platform;

/// <summary>Where photo files go: the file system, or a stand-in that fails the way a full or read-only disk does.</summary>
public interface IPhotoFiles
{
    /// <summary>Creates a new file with the bytes, under the name asked for or, when that is taken, its next free
    /// numbered name (<see cref="AtomicPhotoFiles.NumberedName"/>); never replaces a file. Returns the path written;
    /// throws what the file system throws.</summary>
    string WriteNew(string path, byte[] data);
}

public sealed partial class AtomicPhotoFiles : IPhotoFiles
{
    /// <summary>Highest number a photo's name takes within one second (the album reads up to four digits).</summary>
    public const int MaxNumber = 9999;

    private static long writes;

    /// <summary>
    /// The name a photo is written under until it is whole: hidden, unique to this process and this write, so two
    /// writes (or two copies of the game) never share one. A run killed meanwhile leaves it behind.
    /// </summary>
    public static string PartialName(string fileName) =>
        "." + fileName + "." + Environment.ProcessId + "-" + Interlocked.Increment(ref writes) + ".part";

    /// <summary>Whether a file's name is that of a photo's unfinished write.</summary>
    public static bool IsPartial(string fileName) =>
        fileName.StartsWith(".Mewlark", StringComparison.Ordinal) && fileName.EndsWith(".part", StringComparison.Ordinal);

    /// <summary>"Mewlark…PM.png" as the <paramref name="number"/>th photo of its second: "Mewlark…PM-2.png"; the first keeps its name.</summary>
    public static string NumberedName(string path, int number) =>
        number <= 1 ? path : path[..^".png".Length] + "-" + number + ".png";

    /// <summary>
    /// Writes the file whole: the bytes go to a temporary file beside it, which then takes the first free name by a
    /// move that never replaces (a hard link on Linux: it fails when the name exists, whoever made it meanwhile), so
    /// a gallery never sees half a photo and no photo is lost under another's name. The folder is not created: a
    /// missing one is a failure to report.
    /// </summary>
    public string WriteNew(string path, byte[] data)
    {
        var full = Path.GetFullPath(path);
        var tmp = Path.Combine(Path.GetDirectoryName(full)!, PartialName(Path.GetFileName(full)));
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            for (int n = 1; ; n++)
            {
                string candidate = NumberedName(full, n);
                if (TryTakeName(tmp, candidate)) return candidate;
                if (n >= MaxNumber) throw new IOException($"no free name for {Path.GetFileName(full)} (up to -{MaxNumber} all taken)");
            }
        }
        catch
        {
            try { File.Delete(tmp); } catch { /* the folder itself may be gone */ }
            throw;
        }
    }

    /// <summary>Gives the whole temporary file the name, unless something is already there (false); throws on other failures.</summary>
    private static bool TryTakeName(string tmp, string name)
    {
        if (OperatingSystem.IsWindows())
        {
            // MoveFileEx without replacing fails on an existing name, atomically.
            try { File.Move(tmp, name, overwrite: false); return true; }
            catch (IOException) when (Path.Exists(name)) { return false; }
        }
        // rename() replaces, and .NET's move without replacing checks first and renames after, which two writers
        // can both pass; link() fails when the name exists, so exactly one of them gets it.
        if (link(tmp, name) == 0)
        {
            File.Delete(tmp);
            return true;
        }
        int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        if (errno == EEXIST) return false;
        if (errno is EPERM or EXDEV or EMLINK or ENOSYS or EOPNOTSUPP) return TakeNameWithoutLinks(tmp, name);
        throw new IOException($"{Path.GetFileName(name)} could not be made ({System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)})", errno);
    }

    /// <summary>
    /// On a file system without hard links (FAT on a memory stick, some network shares): the name is made
    /// exclusively, empty, and the whole file then renamed over that file of its own.
    /// </summary>
    internal static bool TakeNameWithoutLinks(string tmp, string name)
    {
        try { new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1).Dispose(); }
        catch (IOException) when (Path.Exists(name)) { return false; }
        File.Move(tmp, name, overwrite: true);
        return true;
    }

    private const int EPERM = 1, EEXIST = 17, EXDEV = 18, EMLINK = 31, ENOSYS = 38, EOPNOTSUPP = 95;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int link(string existing, string created);
}

namespace Mewlark.Desktop;

/// <summary>
/// One running copy of the game per data folder. Two copies on one folder (a double launch does it) would
/// write over each other's settings, catch counts and photos; the first copy holds this lock for its whole run
/// and a second one finds it taken. The lock is the operating system's on an open file (a share mode on Windows,
/// flock on Linux and macOS), so it goes with the process however it ends: a killed run leaves no stale lock.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock's file in the data folder (hidden, so the album passes over it).</summary>
    public const string FileName = ".lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) { this.file = file; }

    /// <summary>
    /// The lock of <paramref name="folder"/>, or null: <paramref name="heldElsewhere"/> when another copy holds it;
    /// otherwise the folder could not take the lock's file (read-only, missing, a file in the way), and this run,
    /// which cannot write there either, goes on without it.
    /// </summary>
    public static DataFolderLock TryTake(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (UnauthorizedAccessException) { return TakeReadOnly(path, out heldElsewhere); }
        // Taken by another copy, or a read-only folder where the file is left from before: reading tells which.
        catch (IOException) when (File.Exists(path)) { return TakeReadOnly(path, out heldElsewhere); }
        catch (IOException) { return null; }
    }

    private static DataFolderLock TakeReadOnly(string path, out bool heldElsewhere)
    {
        heldElsewhere = false;
        try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1)); }
        catch (UnauthorizedAccessException) { return null; }
        catch (IOException) when (File.Exists(path))
        {
            heldElsewhere = true;
            return null;
        }
        catch (IOException) { return null; }
    }

    public void Dispose() => file.Dispose();
}

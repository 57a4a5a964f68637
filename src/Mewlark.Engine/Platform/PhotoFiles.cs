namespace Mewlark.Engine.Platform;

/// <summary>Where photo files go: the file system, or a stand-in that fails the way a full or read-only disk does.</summary>
public interface IPhotoFiles
{
    /// <summary>Creates or replaces the file; throws what the file system throws.</summary>
    void WriteAllBytes(string path, byte[] data);
}

public sealed class AtomicPhotoFiles : IPhotoFiles
{
    /// <summary>The name a photo is written under until it is whole; a run killed meanwhile leaves it behind.</summary>
    public static string PartialName(string fileName) => "." + fileName + ".part";

    /// <summary>
    /// Creates or replaces the file whole: the bytes go to a temporary file beside it, which then takes its name,
    /// so a gallery never sees half a photo. The folder is not created: a missing one is a failure to report.
    /// </summary>
    public void WriteAllBytes(string path, byte[] data)
    {
        var full = Path.GetFullPath(path);
        var tmp = Path.Combine(Path.GetDirectoryName(full)!, PartialName(Path.GetFileName(full)));
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            File.Move(tmp, full, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { /* the folder itself may be gone */ }
            throw;
        }
    }
}

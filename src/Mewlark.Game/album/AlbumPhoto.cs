using System.Globalization;
using Mewlark.Engine.Assets;
using Mewlark.Engine.Platform;

namespace Mewlark.Game.Album;

/// <summary>One of the cat's photos in the data folder: its path, the time its name gives and the file's time.</summary>
public sealed record AlbumPhoto(string path, DateTime taken, DateTime fileTime, long length)
{
    public string name => Path.GetFileName(path);

    /// <summary>"Mewlark", the local time as yyyyMMddHHmmss, the culture's AM/PM designator (a few letters, dots or spaces, or none), an optional "-N" for a later photo of the same second, ".png".</summary>
    public static bool TryParseName(string fileName, out DateTime taken)
    {
        taken = default;
        const string prefix = "Mewlark", suffix = ".png";
        if (fileName == null || fileName.Length < prefix.Length + 14 + suffix.Length) return false;
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal) || !fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return false;
        var digits = fileName.AsSpan(prefix.Length, 14);
        var designator = fileName.AsSpan(prefix.Length + 14, fileName.Length - prefix.Length - 14 - suffix.Length);
        // A later photo of the same second carries "-2", "-3" … after the designator.
        int dash = designator.LastIndexOf('-');
        if (dash >= 0)
        {
            var count = designator[(dash + 1)..];
            if (count.Length == 0 || count.Length > 4) return false;
            foreach (char c in count) if (c < '0' || c > '9') return false;
            designator = designator[..dash];
        }
        if (designator.Length > MaxDesignator) return false;
        foreach (char c in designator)
            if (!char.IsLetter(c) && c != '.' && c != ' ') return false;
        return DateTime.TryParseExact(digits, "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out taken);
    }

    /// <summary>Longest AM/PM designator a name may carry.</summary>
    public const int MaxDesignator = 8;

    /// <summary>Newest first: by the time in the name, then by the file's time, then by name so the order is stable.</summary>
    public static int NewestFirst(AlbumPhoto a, AlbumPhoto b)
    {
        int c = b.taken.CompareTo(a.taken);
        if (c != 0) return c;
        c = b.fileTime.CompareTo(a.fileTime);
        return c != 0 ? c : string.CompareOrdinal(b.name, a.name);
    }
}

/// <summary>
/// Lists the cat's photos in a folder, newest first. Files of the game's own (settings, log, temporary and
/// hidden files) are passed over quietly; anything else that is not one of the photos is skipped with a reason
/// for the log, and is neither counted nor shown: a name that is not a photo's, a link (it could show a picture
/// from anywhere), a FIFO, a device or a folder, an empty file or one larger than any photo, and a file whose
/// header is not that of a PNG of at most <see cref="Limits"/>' side.
/// </summary>
public static class AlbumFolder
{
    /// <summary>Files the game keeps beside the photos.</summary>
    public static readonly string[] OwnFiles = { "settings", "log.txt", "permissions" };

    /// <summary>What the album reads as a photo: no larger than the largest photo the game writes.</summary>
    public static readonly PictureLimits Limits = PictureLimits.ForPng(CatCam.PhotoLayout.MaxSide);

    /// <param name="checkedBefore">Photos whose pictures were read whole before (their thumbnails are kept), so their
    /// headers need not be read again: a listing of hundreds of those costs only the folder's own reading. Null
    /// reads every header.</param>
    public static List<AlbumPhoto> Scan(string folder, List<(string name, string reason)> skipped, Predicate<AlbumPhoto> checkedBefore = null)
    {
        var photos = new List<AlbumPhoto>();
        DirectoryInfo dir;
        try
        {
            dir = new DirectoryInfo(folder);
            if (!dir.Exists) return photos;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            skipped?.Add((folder, e.Message));
            return photos;
        }
        IEnumerable<FileSystemInfo> entries;
        try { entries = dir.EnumerateFileSystemInfos(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            skipped?.Add((folder, e.Message));
            return photos;
        }
        foreach (var entry in entries)
        {
            try
            {
                var photo = Examine(entry, checkedBefore, out string reason);
                if (photo != null) photos.Add(photo);
                else if (reason != null) skipped?.Add((entry.Name, reason));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                skipped?.Add((entry.Name, e.Message));
            }
        }
        photos.Sort(AlbumPhoto.NewestFirst);
        return photos;
    }

    /// <summary>The photo in <paramref name="path"/>, or null with the reason it is not one (null reason: a file of the game's own).</summary>
    public static AlbumPhoto Examine(string path, out string reason) => Examine(new FileInfo(path), null, out reason);

    private static AlbumPhoto Examine(FileSystemInfo entry, Predicate<AlbumPhoto> checkedBefore, out string reason)
    {
        reason = null;
        string name = entry.Name;
        if (name.StartsWith('.') || Array.IndexOf(OwnFiles, name) >= 0) return null;
        bool link = entry.LinkTarget != null || (entry.Exists && entry.Attributes.HasFlag(FileAttributes.ReparsePoint));
        // Folders of one's own beside the photos are none of the album's business.
        if (entry is not FileInfo file) { if (link && AlbumPhoto.TryParseName(name, out _)) reason = "is a link, not a file of its own"; return null; }
        if (!AlbumPhoto.TryParseName(name, out var taken)) { reason = "not one of the game's photos"; return null; }
        if (link) { reason = "is a link, not a file of its own"; return null; }
        if (!file.Exists) { reason = "gone"; return null; }
        string refused = RegularFile.Refusal(file.FullName, out bool missing);
        if (missing) { reason = "gone"; return null; }
        if (refused != null) { reason = refused; return null; }
        if (file.Length == 0) { reason = "damaged (empty file)"; return null; }
        if (file.Length > Limits.maxFileBytes) { reason = $"too large ({file.Length} bytes; a photo has at most {Limits.maxFileBytes})"; return null; }
        var photo = new AlbumPhoto(file.FullName, taken, file.LastWriteTimeUtc, file.Length);
        if (checkedBefore != null && checkedBefore(photo)) return photo;
        if (!PictureDecoder.LooksLikePng(file.FullName, Limits, out _, out _, out string bad)) { reason = Fault(bad); return null; }
        return photo;
    }

    /// <summary>The log's reason for a photo that could not be read: "gone" when it was deleted meanwhile, its refusal, or what is damaged.</summary>
    public static string Fault(Exception e) => e switch
    {
        FileRefusedException refused => refused.gone ? "gone" : refused.Message,
        InvalidDataException bad => Fault(bad.Message),
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    private static string Fault(string bad) =>
        bad == "gone" || bad.StartsWith("damaged", StringComparison.Ordinal) || bad.StartsWith("too large", StringComparison.Ordinal) || bad.StartsWith("is a", StringComparison.Ordinal)
            ? bad
            : $"damaged ({bad})";
}

using System.Globalization;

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
/// hidden files) are passed over quietly; anything else that is not one of the photos, or does not start as a
/// PNG does, is skipped with a reason for the log.
/// </summary>
public static class AlbumFolder
{
    /// <summary>Files the game keeps beside the photos.</summary>
    public static readonly string[] OwnFiles = { "settings", "log.txt", "permissions" };

    /// <param name="checkHeaders">Read each file's first bytes to skip those that are no PNG; off, a listing of
    /// hundreds of photos takes only the folder's own reading, and a bad file shows when its picture is read.</param>
    public static List<AlbumPhoto> Scan(string folder, List<(string name, string reason)> skipped, bool checkHeaders = true)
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
        IEnumerable<FileInfo> files;
        try { files = dir.EnumerateFiles(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            skipped?.Add((folder, e.Message));
            return photos;
        }
        foreach (var file in files)
        {
            try
            {
                var photo = Examine(file, checkHeaders, out string reason);
                if (photo != null) photos.Add(photo);
                else if (reason != null) skipped?.Add((file.Name, reason));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                skipped?.Add((file.Name, e.Message));
            }
        }
        photos.Sort(AlbumPhoto.NewestFirst);
        return photos;
    }

    /// <summary>The photo in <paramref name="path"/>, or null with the reason it is not one (null reason: a file of the game's own).</summary>
    public static AlbumPhoto Examine(string path, out string reason) => Examine(new FileInfo(path), true, out reason);

    private static AlbumPhoto Examine(FileInfo file, bool checkHeader, out string reason)
    {
        reason = null;
        string name = file.Name;
        if (name.StartsWith('.') || Array.IndexOf(OwnFiles, name) >= 0) return null;
        if (!file.Exists) { reason = "gone"; return null; }
        if (!AlbumPhoto.TryParseName(name, out var taken)) { reason = "not one of the game's photos"; return null; }
        if (checkHeader && !Engine.Assets.PictureDecoder.LooksLikePng(file.FullName, out _, out _, out string bad)) { reason = $"damaged ({bad})"; return null; }
        return new AlbumPhoto(file.FullName, taken, file.LastWriteTimeUtc, file.Length);
    }
}

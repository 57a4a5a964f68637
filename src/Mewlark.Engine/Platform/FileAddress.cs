using System.Text;

namespace Mewlark.Engine.Platform;

/// <summary>file: addresses built from paths, for the system's opener.</summary>
public static class FileAddress
{
    /// <summary>
    /// The address of a folder, ending in '/': every part of its path escaped, so a name holding '%41', '#', '?'
    /// or spaces names that folder and no other (a path taken as an address as it stands would read "%41" as "A").
    /// </summary>
    public static string OfFolder(string path)
    {
        string full = Path.GetFullPath(path);
        var sb = new StringBuilder("file://");
        var parts = full.Split(Path.DirectorySeparatorChar == '/' ? ['/'] : [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            if (part.Length == 0) continue;
            sb.Append('/');
            // A Windows drive ("C:") stays as addresses write it.
            bool drive = i == 0 && part.Length == 2 && part[1] == ':' && char.IsAsciiLetter(part[0]);
            sb.Append(drive ? part : Uri.EscapeDataString(part));
        }
        return sb.Append('/').ToString();
    }
}

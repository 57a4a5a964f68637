namespace Mewlark.Game.CatCam;

/// <summary>Why a photo could not be saved, in words the owner understands.</summary>
public static class PhotoProblem
{
    public const string DiskFull = "the disk is full";
    public const string ReadOnly = "the folder is read-only";
    public const string FolderMissing = "the photo folder is missing";
    public const string Other = "the photo could not be written";

    // errno on Linux and macOS, Win32 errors (as HRESULTs) on Windows.
    private const int ENOSPC = 28, EDQUOT = 122, EDQUOTMac = 69, EROFS = 30;
    private const int WinDiskFull = unchecked((int)0x80070070), WinHandleDiskFull = unchecked((int)0x80070027), WinWriteProtect = unchecked((int)0x80070013);

    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => ReadOnly,
        DirectoryNotFoundException => FolderMissing,
        IOException io when io.HResult is ENOSPC or EDQUOT or EDQUOTMac or WinDiskFull or WinHandleDiskFull => DiskFull,
        IOException io when io.HResult is EROFS or WinWriteProtect => ReadOnly,
        _ => Other,
    };

    /// <summary>The line the owner reads on the camera card and the home screen.</summary>
    public static string Notice(string reason) => $"Photos are not being saved: {reason}.";

    /// <summary>The home screen's words when the data folder itself refuses: settings and photos alike.</summary>
    public static string FolderNotice(string reason) => $"Settings and photos are not being saved: {reason}.";
}

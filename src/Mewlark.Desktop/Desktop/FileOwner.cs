using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Mewlark.Desktop;

/// <summary>Whose an opened file is, where the system says so cheaply.</summary>
internal static partial class FileOwner
{
    /// <summary>
    /// False when the file belongs to another user than the one running the game. Linux asks the opened file
    /// itself (statx, whose layout is the same on every architecture); elsewhere the data folder, the user's
    /// own, is what keeps others out, and this answers true.
    /// </summary>
    public static bool IsCurrentUser(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux()) return true;
        var buffer = new byte[256];
        // Not known is not this user's.
        if (statx((int)file.DangerousGetHandle(), "", EmptyPath, StatxUid, buffer) != 0) return false;
        return BitConverter.ToUInt32(buffer, UidOffset) == geteuid();
    }

    private const int EmptyPath = 0x1000, UidOffset = 20;
    private const uint StatxUid = 0x8;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string pathname, int flags, uint mask, byte[] buffer);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint geteuid();
}

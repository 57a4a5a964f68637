using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Mewlark.Engine.Platform;

/// <summary>Why a file was not opened for reading: it is not there (any more), or it is not one the game reads.</summary>
public sealed class FileRefusedException(string reason, bool gone) : IOException(reason)
{
    /// <summary>Nothing is there: deleted, or never made.</summary>
    public bool gone { get; } = gone;
}

/// <summary>
/// Opens files the game reads but did not just write itself (photos, thumbnails) only when they are regular
/// files under their own name, and no larger than the caller's bound. A link is not followed (a link named like a
/// photo would show a picture from outside the data folder), a FIFO would block the reader for good, a device such
/// as /dev/zero never ends. On Linux and macOS the checks are made on the opened file itself, so nothing can be swapped in
/// between the check and the read.
/// </summary>
public static partial class ReadOnlyFile
{
    /// <summary>The file as a stream at its start; throws <see cref="FileRefusedException"/> with the reason when it is not read.</summary>
    public static FileStream Open(string path, long maxBytes)
    {
        var fs = OperatingSystem.IsLinux() ? OpenOnLinux(path) : OperatingSystem.IsMacOS() ? OpenOnMac(path) : OpenElsewhere(path);
        try
        {
            long length = fs.Length;
            if (length > maxBytes) throw new FileRefusedException($"too large ({length} bytes; at most {maxBytes} are read)", false);
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>The whole file, when it is one to read (see <see cref="Open"/>).</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = Open(path, maxBytes);
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    private static FileStream OpenOnLinux(string path)
    {
        // Non-blocking, so a FIFO opens at once (and is then refused) instead of waiting for a writer.
        int fd = open(path, ReadOnly | NonBlocking | CloseOnExec | NoFollow);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT or ENOTDIR => new FileRefusedException("gone", true),
                ELOOP => new FileRefusedException("is a link, not a file of its own", false),
                EACCES or EPERM => new UnauthorizedAccessException($"no permission to read {path}"),
                _ => new IOException($"could not be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var buffer = new byte[256];
            if (statx(fd, "", EmptyPath, StatxType, buffer) == 0)
            {
                string refusal = RegularFile.Kind(BitConverter.ToUInt16(buffer, 28) & 0xF000);
                if (refusal != null) throw new FileRefusedException(refusal, false);
            }
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// macOS: opened the same way (its flags have other values); its stat layout is not read here, but what is not
    /// a regular file cannot seek (a FIFO, a socket, most devices), and every read is bounded by the file's length.
    /// </summary>
    private static FileStream OpenOnMac(string path)
    {
        int fd = open(path, ReadOnly | MacNonBlocking | MacNoFollow | MacCloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT or ENOTDIR => new FileRefusedException("gone", true),
                MacELOOP => new FileRefusedException("is a link, not a file of its own", false),
                EACCES or EPERM => new UnauthorizedAccessException($"no permission to read {path}"),
                _ => new IOException($"could not be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var fs = new FileStream(handle, FileAccess.Read, 1);
            if (!fs.CanSeek) throw new FileRefusedException("is not a regular file", false);
            return fs;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private const int MacNonBlocking = 0x4, MacNoFollow = 0x100, MacCloseOnExec = 0x1000000, MacELOOP = 62;

    private static FileStream OpenElsewhere(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || (info.Exists && info.Attributes.HasFlag(FileAttributes.ReparsePoint)))
            throw new FileRefusedException("is a link, not a file of its own", false);
        string refused = RegularFile.Refusal(path, out bool missing);
        if (missing) throw new FileRefusedException("gone", true);
        if (refused != null) throw new FileRefusedException(refused, false);
        try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw new FileRefusedException("gone", true); }
    }

    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    // O_NOFOLLOW is one of the few flags whose value differs between Linux's architectures.
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;
    private const int ENOENT = 2, EACCES = 13, EPERM = 1, ENOTDIR = 20, ELOOP = 40;
    private const int EmptyPath = 0x1000;
    private const uint StatxType = 1;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string pathname, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string pathname, int flags, uint mask, byte[] buffer);
}

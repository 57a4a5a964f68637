using Xunit;

namespace Mewlark.TestSupport;

// Tests of what only some systems have (Linux's /dev/full and statx, FIFOs, mode bits, kill(2)) say which
// and why, and are skipped with that reason elsewhere instead of failing there.

/// <summary>A fact that needs Linux; <paramref name="needs"/> says what of it.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute(string needs) { if (!OperatingSystem.IsLinux()) Skip = $"Linux only: {needs}"; }
}

/// <summary>A theory that needs Linux; <paramref name="needs"/> says what of it.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute(string needs) { if (!OperatingSystem.IsLinux()) Skip = $"Linux only: {needs}"; }
}

/// <summary>A fact that needs a Unix (Linux or macOS); <paramref name="needs"/> says what of it.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute(string needs) { if (OperatingSystem.IsWindows()) Skip = $"Unix only: {needs}"; }
}

/// <summary>A theory that needs a Unix (Linux or macOS); <paramref name="needs"/> says what of it.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute(string needs) { if (OperatingSystem.IsWindows()) Skip = $"Unix only: {needs}"; }
}

/// <summary>A fact that needs Linux and the superuser (to hand a file to another user); <paramref name="needs"/> says what of it.</summary>
public sealed class LinuxRootFactAttribute : FactAttribute
{
    public LinuxRootFactAttribute(string needs)
    {
        if (!OperatingSystem.IsLinux()) Skip = $"Linux only: {needs}";
        else if (Environment.UserName != "root") Skip = $"needs root: {needs}";
    }
}

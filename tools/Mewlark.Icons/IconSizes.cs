namespace Mewlark.Icons;

/// <summary>The square sizes, in pixels, that each desktop asks of an application icon.</summary>
public static class IconSizes
{
    /// <summary>Windows' .ico: the shell picks from these for lists, the task bar and large tiles.</summary>
    public static readonly int[] Windows = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>
    /// macOS's .icns entries by type code: each code stands for one pixel size (the "@2x" ones share a
    /// size with the next larger plain one).
    /// </summary>
    public static readonly (string type, int size)[] MacOS =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64),
        ("ic07", 128), ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>The freedesktop hicolor theme's usual sizes (plus the scalable SVG itself).</summary>
    public static readonly int[] Linux = [16, 24, 32, 48, 64, 128, 256, 512];

    public static IEnumerable<int> All => Windows.Concat(MacOS.Select(e => e.size)).Concat(Linux).Distinct().Order();
}

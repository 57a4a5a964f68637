using System.Xml.Linq;
using Mewlark.Desktop.Sdl;

namespace Mewlark.Desktop.Tests;

/// <summary>
/// The Linux desktop and the macOS bundle find the game by its identifier: the desktop entry's file name,
/// icon and window class, the AppStream id and the bundle id must all be the one the window carries.
/// </summary>
public class PackagingFilesTests
{
    private static readonly string Packaging = Path.Combine(RepositoryRoot(), "tools", "packaging");

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mewlark.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Mewlark.slnx above {AppContext.BaseDirectory}");
    }

    private static Dictionary<string, string> DesktopEntry()
    {
        var lines = File.ReadAllLines(Path.Combine(Packaging, "linux", SdlVideo.AppIdentifier + ".desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        return lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
    }

    [Fact]
    public void TheDesktopEntryStartsTheInstalledCommandAndNamesTheWindowsClassAndIcon()
    {
        var entry = DesktopEntry();
        Assert.Equal("mewlark", entry["Exec"]); // bin/mewlark in the archive, /usr/bin/mewlark from the .deb
        Assert.Equal(SdlVideo.AppIdentifier, entry["Icon"]);
        Assert.Equal(SdlVideo.AppIdentifier, entry["StartupWMClass"]);
        Assert.Equal("false", entry["Terminal"]);
    }

    [Fact]
    public void TheAppStreamIdLaunchesTheDesktopEntryAndTheReleaseIsTheBuildsVersion()
    {
        var doc = XDocument.Load(Path.Combine(Packaging, "linux", SdlVideo.AppIdentifier + ".metainfo.xml"));
        var component = doc.Root!;
        Assert.Equal(SdlVideo.AppIdentifier, component.Element("id")!.Value);
        Assert.Equal(SdlVideo.AppIdentifier + ".desktop", component.Element("launchable")!.Value);
        Assert.Equal("mewlark", component.Element("provides")!.Element("binary")!.Value);
        // Filled in by tools/package.sh from the build.
        Assert.Equal("@VERSION@", component.Element("releases")!.Element("release")!.Attribute("version")!.Value);
    }

    [Fact]
    public void TheBundleCarriesTheIdentifierTheExecutableTheIconAndTheCameraReason()
    {
        var dict = XDocument.Load(Path.Combine(Packaging, "macos", "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        string Value(string key) => dict[dict.FindIndex(e => e.Name == "key" && e.Value == key) + 1].Value;
        Assert.Equal(SdlVideo.AppIdentifier, Value("CFBundleIdentifier"));
        Assert.Equal("Mewlark", Value("CFBundleExecutable"));   // the publish's executable
        Assert.Equal("mewlark", Value("CFBundleIconFile"));     // Resources/mewlark.icns
        Assert.Equal("@VERSION@", Value("CFBundleShortVersionString"));
        // macOS ends an app that opens the camera without saying why.
        Assert.False(string.IsNullOrWhiteSpace(Value("NSCameraUsageDescription")));
    }
}

using Mewlark.Desktop.Sdl;
using Mewlark.Game.Platform;

namespace Mewlark.Desktop;

/// <summary>Full screen or a window on SDL, the owner's choice remembered for the next start.</summary>
public sealed class DesktopWindowMode : IWindowMode
{
    private readonly SdlVideo video;
    private readonly WindowPreferences preferences;

    public DesktopWindowMode(SdlVideo video, WindowPreferences preferences)
    {
        this.video = video;
        this.preferences = preferences;
    }

    public bool fullscreen => video.Fullscreen;

    public void SetFullscreen(bool on)
    {
        Engine.Log.Info($"Window: full screen {(on ? "on" : "off")}");
        video.SetFullscreen(on);
        preferences.FullscreenChosen(on);
    }
}

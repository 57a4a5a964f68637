namespace Mewlark.Game.Platform;

/// <summary>
/// Full screen or a window, where the platform has the choice (a desktop); a phone or a test without one has no
/// such service, and the full-screen key and switch then do nothing.
/// </summary>
public interface IWindowMode
{
    bool fullscreen { get; }
    /// <summary>Asks for full screen or a window; the screen's new shape follows in a later frame. The choice is remembered.</summary>
    void SetFullscreen(bool on);
}

/// <summary>The window mode from the world's services, if its platform has one.</summary>
public static class WindowMode
{
    public static IWindowMode current => World.Current?.services.Get<IWindowMode>();

    public static void Toggle()
    {
        var mode = current;
        if (mode == null) return;
        mode.SetFullscreen(!mode.fullscreen);
    }
}

/// <summary>A window mode that only records what was asked (tests and headless worlds).</summary>
public sealed class RecordedWindowMode : IWindowMode
{
    public bool fullscreen { get; private set; }
    public int requests;
    public void SetFullscreen(bool on) { fullscreen = on; requests++; }
}

using Mewlark.Engine.Rendering;

namespace Mewlark.Engine.Platform;

/// <summary>One entry of the platform's camera list.</summary>
public readonly record struct WebCamDevice(string name, bool isFrontFacing);

/// <summary>The platform's cameras: their list, and a live feed from one of them by name.</summary>
public interface ICameraService
{
    /// <summary>The cameras present now, in the platform's order.</summary>
    WebCamDevice[] devices { get; }

    /// <summary>A feed of the named camera, asking for frames near the given size. It delivers nothing until played.</summary>
    ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight);
}

/// <summary>
/// Frames of one camera. <see cref="Poll"/> runs once a frame on the main loop and only takes note of what
/// arrived; the pixels are converted only when <see cref="CopyFrame"/> asks for them (a photo).
/// </summary>
public interface ICameraFeed : IDisposable
{
    void Play();
    void Stop();
    bool isPlaying { get; }
    void Poll();
    /// <summary>Counts the frames delivered so far; 0 before the first.</summary>
    long frameNumber { get; }
    /// <summary>Size of the newest frame; 0 before the first.</summary>
    int frameWidth { get; }
    int frameHeight { get; }
    /// <summary>Clockwise turn, in degrees, that makes a frame upright.</summary>
    int rotationAngle { get; }
    bool verticallyMirrored { get; }
    /// <summary>False once the camera has gone (unplugged) or refused to open.</summary>
    bool isConnected { get; }
    /// <summary>Writes the newest frame into the texture as RGBA; false when there is none.</summary>
    bool CopyFrame(StreamingTexture texture);
}

/// <summary>A machine without cameras.</summary>
public sealed class NoCameras : ICameraService
{
    public WebCamDevice[] devices => Array.Empty<WebCamDevice>();
    public ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight) => new SilentFeed();
}

/// <summary>A feed that never delivers: the camera asked for does not exist.</summary>
public sealed class SilentFeed : ICameraFeed
{
    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;
    public bool isPlaying { get; private set; }
    public void Poll() { }
    public long frameNumber => 0;
    public int frameWidth => 0;
    public int frameHeight => 0;
    public int rotationAngle => 0;
    public bool verticallyMirrored => false;
    public bool isConnected => false;
    public bool CopyFrame(StreamingTexture texture) => false;
    public void Dispose() { }
}

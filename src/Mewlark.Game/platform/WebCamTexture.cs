using Mewlark.Engine.Platform;

namespace Mewlark.Game.Platform;

/// <summary>
/// The live picture of one camera as the game sees it: a texture a raw image can show, its size (16 x 16
/// until the first frame arrives), the turn and mirroring the device reports, play and stop.
/// </summary>
public sealed class WebCamTexture : IDisposable
{
    public const int PlaceholderSize = 16;

    public static WebCamDevice[] devices => Devices.cameras.devices;

    public readonly string deviceName;
    public readonly int requestedWidth, requestedHeight;
    /// <summary>The frames as an engine texture; holds the frame taken by the last <see cref="Refresh"/>.</summary>
    public readonly StreamingTexture texture;
    private readonly ICameraFeed feed;
    private long shownFrame;
    private bool disposed;

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight)
    {
        this.deviceName = deviceName;
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        feed = Devices.cameras.Open(deviceName, requestedWidth, requestedHeight) ?? new SilentFeed();
        texture = new StreamingTexture(PlaceholderSize, PlaceholderSize) { name = "camera " + deviceName };
        // Black until a frame is taken, rather than whatever a fresh GPU texture holds.
        var black = new byte[PlaceholderSize * PlaceholderSize * 4];
        for (int i = 3; i < black.Length; i += 4) black[i] = 255;
        texture.PushFrame(black, PlaceholderSize, PlaceholderSize);
    }

    public int width => feed.frameNumber > 0 ? feed.frameWidth : PlaceholderSize;
    public int height => feed.frameNumber > 0 ? feed.frameHeight : PlaceholderSize;
    public int videoRotationAngle => feed.rotationAngle;
    public bool videoVerticallyMirrored => feed.verticallyMirrored;
    public bool isPlaying => !disposed && feed.isPlaying;
    public bool isConnected => !disposed && feed.isConnected;
    public bool didUpdateThisFrame => feed.frameNumber != shownFrame;

    public void Play() { if (!disposed) feed.Play(); }
    public void Stop() { if (!disposed) feed.Stop(); }

    /// <summary>Takes note of new frames; once a frame.</summary>
    public void Poll() { if (!disposed && feed.isPlaying) feed.Poll(); }

    /// <summary>Puts the newest frame into <see cref="texture"/> (only if it is new).</summary>
    public void Refresh()
    {
        if (disposed) return;
        feed.Poll();
        long n = feed.frameNumber;
        if (n == 0 || n == shownFrame) return;
        if (feed.CopyFrame(texture)) shownFrame = n;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        feed.Dispose();
        texture.Release();
    }
}

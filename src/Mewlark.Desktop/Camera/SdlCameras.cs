using Mewlark.Engine.Platform;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;
using Mewlark.Game.Platform;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop;

/// <summary>
/// The machine's webcams through SDL's camera subsystem (v4l2 here; pipewire; dummy finds none). A camera
/// whose position is unknown, as most webcams' is, counts as front-facing. Cameras are known by name, since
/// SDL's ids change when one is plugged in again.
/// </summary>
public sealed unsafe class SdlCameraService : ICameraService
{
    private readonly bool started;

    private SdlCameraService(bool started) { this.started = started; }

    /// <summary>Starts SDL's camera subsystem; without it the machine has no cameras.</summary>
    public static SdlCameraService Start()
    {
        bool ok = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
        if (!ok) Log.Warn($"Camera: SDL's camera subsystem did not start ({SDL_GetError()}); no cameras");
        else Log.Info($"Camera: driver {SDL_GetCurrentCameraDriver() ?? "none"}, {Ids().Count} camera(s)");
        return new SdlCameraService(ok);
    }

    public WebCamDevice[] devices
    {
        get
        {
            if (!started) return Array.Empty<WebCamDevice>();
            var list = new List<WebCamDevice>();
            foreach (var id in Ids())
                list.Add(new WebCamDevice(NameOf(id), SDL_GetCameraPosition(id) != SDL_CameraPosition.SDL_CAMERA_POSITION_BACK_FACING));
            return list.ToArray();
        }
    }

    public ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight) =>
        started ? new SdlCameraFeed(deviceName, requestedWidth, requestedHeight) : new SilentFeed();

    internal static List<SDL_CameraID> Ids()
    {
        var ids = new List<SDL_CameraID>();
        using var array = SDL_GetCameras();
        if (array == null) return ids;
        for (int i = 0; i < array.Count; i++) ids.Add(array[i]);
        return ids;
    }

    internal static string NameOf(SDL_CameraID id) => SDL_GetCameraName(id) ?? $"Camera {(uint)id}";

    internal static SDL_CameraID? Find(string name)
    {
        foreach (var id in Ids()) if (NameOf(id) == name) return id;
        return null;
    }
}

/// <summary>
/// One webcam. Play opens it and stop closes it (the light goes off at home). Each poll takes every frame SDL
/// has ready and keeps only the newest, so a photo shows the present moment; its pixels are converted only
/// when a photo asks for them. A camera that disappears simply stops delivering.
/// </summary>
public sealed unsafe class SdlCameraFeed : ICameraFeed
{
    private readonly string deviceName;
    private readonly int requestedWidth, requestedHeight;
    private SDL_Camera* camera;
    private SDL_CameraID id;
    private SDL_Surface* held;
    private long frames;
    private int width, height;
    private byte[] rgba;
    private bool failed;

    public SdlCameraFeed(string deviceName, int requestedWidth, int requestedHeight)
    {
        this.deviceName = deviceName;
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
    }

    public bool isPlaying => camera != null;
    public long frameNumber => frames;
    public int frameWidth => width;
    public int frameHeight => height;
    public int rotationAngle => 0;
    public bool verticallyMirrored => false;

    public bool isConnected
    {
        get
        {
            if (failed) return false;
            var found = SdlCameraService.Find(deviceName);
            if (found == null) return false;
            return camera == null || SDL_GetCameraPermissionState(camera) != SDL_CameraPermissionState.SDL_CAMERA_PERMISSION_STATE_DENIED;
        }
    }

    public void Play()
    {
        if (camera != null) return;
        var found = SdlCameraService.Find(deviceName);
        if (found == null) { failed = true; Log.Warn($"Camera: '{deviceName}' is not connected"); return; }
        id = found.Value;
        var format = Closest(id, requestedWidth, requestedHeight);
        camera = format is { } s ? SDL_OpenCamera(id, &s) : SDL_OpenCamera(id, null);
        if (camera == null)
        {
            failed = true;
            Log.Warn($"Camera: '{deviceName}' could not be opened: {SDL_GetError()}");
            return;
        }
        failed = false;
        SDL_CameraSpec actual;
        if (SDL_GetCameraFormat(camera, &actual)) Log.Info($"Camera: '{deviceName}' open at {actual.width}x{actual.height}");
    }

    /// <summary>The supported format nearest the requested size, landscape or portrait alike, uncompressed first; null lets SDL choose.</summary>
    private static SDL_CameraSpec? Closest(SDL_CameraID id, int w, int h)
    {
        using var formats = SDL_GetCameraSupportedFormats(id);
        if (formats == null || formats.Count == 0) return null;
        int big = Math.Max(w, h), small = Math.Min(w, h);
        SDL_CameraSpec? best = null;
        long bestScore = long.MaxValue;
        for (int i = 0; i < formats.Count; i++)
        {
            var f = formats[i];
            long score = Math.Abs(Math.Max(f.width, f.height) - big) + Math.Abs(Math.Min(f.width, f.height) - small);
            // Compressed frames cost a decode on every photo and may not convert at all: only when nothing else is offered.
            if (f.format == SDL_PixelFormat.SDL_PIXELFORMAT_MJPG) score += 1_000_000;
            if (score < bestScore) { bestScore = score; best = f; }
        }
        return best;
    }

    public void Poll()
    {
        if (camera == null) return;
        while (true)
        {
            ulong stamp;
            var frame = SDL_AcquireCameraFrame(camera, &stamp);
            if (frame == null) break; // none yet, or the camera is gone
            if (held != null) SDL_ReleaseCameraFrame(camera, held);
            held = frame;
            width = frame->w;
            height = frame->h;
            frames++;
        }
    }

    public bool CopyFrame(StreamingTexture texture)
    {
        if (held == null) return false;
        var converted = SDL_ConvertSurface(held, SDL_PIXELFORMAT_RGBA32);
        if (converted == null)
        {
            Log.Warn($"Camera: a frame of '{deviceName}' could not be converted: {SDL_GetError()}");
            return false;
        }
        try
        {
            int w = converted->w, h = converted->h, row = w * 4;
            if (rgba == null || rgba.Length != row * h) rgba = new byte[row * h];
            var src = (byte*)converted->pixels;
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(src + (long)y * converted->pitch, row).CopyTo(rgba.AsSpan(y * row, row));
            texture.PushFrame(rgba, w, h);
            return true;
        }
        finally { SDL_DestroySurface(converted); }
    }

    public void Stop()
    {
        if (camera == null) return;
        if (held != null) { SDL_ReleaseCameraFrame(camera, held); held = null; }
        SDL_CloseCamera(camera);
        camera = null;
    }

    public void Dispose() => Stop();
}

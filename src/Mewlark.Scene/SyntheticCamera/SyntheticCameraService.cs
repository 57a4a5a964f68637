using Mewlark.Engine.Platform;
using System.Runtime.InteropServices;
using Mewlark.Game.Platform;
using SkiaSharp;

namespace Mewlark.Scene.SyntheticCamera;

/// <summary>
/// A built-in test camera, for machines without a webcam: one front-facing device whose frames show a cartoon
/// cat face bouncing over a gradient, with a running clock. By default it is shaped like a desktop webcam:
/// 1280 x 720 frames and no sensor turn. Other shapes can be asked for (<see cref="frameWidth"/>,
/// <see cref="frameHeight"/>), and <see cref="rotationAngle"/> emulates a phone's front camera, whose landscape
/// sensor reports a quarter turn: the frames then carry the upright picture turned the other way. Frames come
/// at 30 a second of <see cref="clock"/> time and are drawn only when asked for.
/// </summary>
public sealed class SyntheticCameraService : ICameraService
{
    public const string DeviceName = "Mewlark test camera";
    public const int DefaultWidth = 1280, DefaultHeight = 720, FramesPerSecond = 30;

    /// <summary>Seconds; the frames and the clock on them follow it.</summary>
    public readonly Func<double> clock;
    /// <summary>The frames' size as the sensor delivers them; set before the camera is opened.</summary>
    public int frameWidth = DefaultWidth, frameHeight = DefaultHeight;
    /// <summary>The clockwise turn the camera reports; 90 or 270 emulates a phone held upright.</summary>
    public int rotationAngle;
    public bool frontFacing = true;
    /// <summary>False takes the camera away, as if unplugged: it leaves the list and its feeds stop.</summary>
    public bool plugged = true;

    public SyntheticCameraService(Func<double> clock) { this.clock = clock; }

    public WebCamDevice[] devices => plugged ? new[] { new WebCamDevice(DeviceName, frontFacing) } : Array.Empty<WebCamDevice>();

    public ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight) =>
        deviceName == DeviceName ? new Feed(this) : new SilentFeed();

    /// <summary>The upright picture at time <paramref name="t"/>, in a canvas of <paramref name="w"/> x <paramref name="h"/>.</summary>
    public static void DrawPicture(SKCanvas canvas, float w, float h, double t)
    {
        DrawBackdrop(canvas, w, h);
        DrawMoving(canvas, w, h, t);
    }

    /// <summary>What stays still: the gradient, a grid, and a corner flag so a mirrored or turned picture is plain to see.</summary>
    private static void DrawBackdrop(SKCanvas canvas, float w, float h)
    {
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                new[] { new SKColor(0x5B, 0x3F, 0xB0), new SKColor(0xE8, 0x7A, 0x9A), new SKColor(0x2B, 0xB3, 0xA3) }, null, SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, w, h, sky);
        }
        using (var grid = new SKPaint { Color = new SKColor(255, 255, 255, 40), StrokeWidth = 2, IsAntialias = false })
        {
            for (float x = 80; x < w; x += 80) canvas.DrawLine(x, 0, x, h, grid);
            for (float y = 80; y < h; y += 80) canvas.DrawLine(0, y, w, y, grid);
        }
        using var flag = new SKPaint { Color = new SKColor(0xFF, 0xD1, 0x3B), IsAntialias = true };
        canvas.DrawRect(0, 0, w * 0.18f, h * 0.06f, flag);
    }

    private static SKTypeface face;

    /// <summary>What moves: the bouncing cat, the clock and a dial whose hand sweeps once every five seconds.</summary>
    private static void DrawMoving(SKCanvas canvas, float w, float h, double t)
    {
        float r = MathF.Min(w, h) * 0.2f;
        float cx = w / 2 + (w / 2 - r * 1.3f) * (float)Math.Sin(t * 1.1);
        float floor = h * 0.78f, top = h * 0.36f;
        float cy = floor - (floor - top) * (float)Math.Abs(Math.Sin(t * 2.2));
        DrawCat(canvas, cx, cy, r);

        var span = TimeSpan.FromSeconds(t);
        string time = $"{(int)span.TotalMinutes:00}:{span.Seconds:00}.{span.Milliseconds / 10:00}";
        face ??= SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var font = new SKFont(face, h * 0.07f);
        using var shadow = new SKPaint { Color = new SKColor(0x1B, 0x14, 0x28, 160), IsAntialias = true };
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawText(time, w / 2 + 4, h * 0.16f + 4, SKTextAlign.Center, font, shadow);
        canvas.DrawText(time, w / 2, h * 0.16f, SKTextAlign.Center, font, ink);
        font.Size = h * 0.03f;
        canvas.DrawText("TEST CAMERA", w / 2, h * 0.22f, SKTextAlign.Center, font, ink);

        float dr = r * 0.45f, dx = w - dr * 1.6f, dy = h - dr * 1.6f;
        using var dial = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = dr * 0.12f };
        canvas.DrawCircle(dx, dy, dr, dial);
        float a = (float)(t / 5.0 * 2 * Math.PI);
        canvas.DrawLine(dx, dy, dx + dr * 0.85f * MathF.Sin(a), dy - dr * 0.85f * MathF.Cos(a), dial);
    }

    private static void WarmGlyphs(SKCanvas canvas, float h)
    {
        face ??= SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var font = new SKFont(face, h * 0.07f);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawText("0123456789:.", 0, h * 0.16f, SKTextAlign.Left, font, ink);
        font.Size = h * 0.03f;
        canvas.DrawText("TEST CAMERA", 0, h * 0.22f, SKTextAlign.Left, font, ink);
    }

    private static void DrawCat(SKCanvas c, float x, float y, float r)
    {
        using var fur = new SKPaint { Color = new SKColor(0xF6, 0xA0, 0x4D), IsAntialias = true };
        using var inner = new SKPaint { Color = new SKColor(0xFF, 0xC7, 0xD6), IsAntialias = true };
        using var dark = new SKPaint { Color = new SKColor(0x2A, 0x1F, 0x3D), IsAntialias = true };
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var line = new SKPaint { Color = new SKColor(0x2A, 0x1F, 0x3D), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.04f, StrokeCap = SKStrokeCap.Round };
        foreach (float side in new[] { -1f, 1f })
        {
            Triangle(c, fur, x + side * r * 0.95f, y - r * 0.2f, x + side * r * 0.75f, y - r * 1.25f, x + side * r * 0.15f, y - r * 0.8f);
            Triangle(c, inner, x + side * r * 0.8f, y - r * 0.4f, x + side * r * 0.7f, y - r * 1.05f, x + side * r * 0.35f, y - r * 0.75f);
        }
        c.DrawOval(x, y, r, r * 0.88f, fur);
        foreach (float side in new[] { -1f, 1f })
        {
            c.DrawOval(x + side * r * 0.38f, y - r * 0.12f, r * 0.2f, r * 0.24f, white);
            c.DrawOval(x + side * r * 0.34f, y - r * 0.1f, r * 0.09f, r * 0.17f, dark);
            for (int k = -1; k <= 1; k++)
                c.DrawLine(x + side * r * 0.35f, y + r * 0.3f + k * r * 0.08f, x + side * r * 1.15f, y + r * 0.25f + k * r * 0.16f, line);
        }
        Triangle(c, inner, x - r * 0.1f, y + r * 0.15f, x + r * 0.1f, y + r * 0.15f, x, y + r * 0.28f);
        c.DrawLine(x, y + r * 0.28f, x - r * 0.15f, y + r * 0.42f, line);
        c.DrawLine(x, y + r * 0.28f, x + r * 0.15f, y + r * 0.42f, line);
    }

    private static void Triangle(SKCanvas c, SKPaint paint, float x0, float y0, float x1, float y1, float x2, float y2)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x0, y0);
        b.LineTo(x1, y1);
        b.LineTo(x2, y2);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// One open camera. Like a real camera it makes its frames on a thread of its own while it plays: each poll that
    /// finds a new frame due asks for it, and a frame asked for is taken as the latest one finished, so a photo
    /// never waits for a frame to be drawn (only the very first frame, at set-up, is drawn on the spot).
    /// </summary>
    private sealed class Feed : ICameraFeed
    {
        private readonly SyntheticCameraService camera;
        private long frame;
        private readonly int width, height;

        /// <summary>A frame's pixels, pinned, with the bitmap that draws straight into them.</summary>
        private sealed class Frame : IDisposable
        {
            public readonly byte[] pixels;
            public readonly SKBitmap bitmap = new();
            private GCHandle pin;

            public Frame(int width, int height)
            {
                pixels = new byte[width * height * 4];
                pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
                bitmap.InstallPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul), pin.AddrOfPinnedObject(), width * 4);
            }

            public void Dispose()
            {
                bitmap.Dispose();
                if (pin.IsAllocated) pin.Free();
            }
        }

        // Guards the hand-over between the poll, the drawing thread and the copy.
        private readonly object gate = new();
        // One drawing at a time: the backdrop is shared.
        private readonly object drawing = new();
        private readonly List<Frame> all = new();
        private readonly Stack<Frame> free = new();
        private Frame latest, shown;
        private long wanted;
        private int wantedAngle;
        private bool closing;
        private Thread painter;
        // The still backdrop is drawn once per turn and copied in.
        private byte[] backdrop;
        private int backdropAngle = -1;

        public Feed(SyntheticCameraService camera)
        {
            this.camera = camera;
            width = Math.Max(1, camera.frameWidth);
            height = Math.Max(1, camera.frameHeight);
        }

        public bool isPlaying { get; private set; }
        public long frameNumber => frame;
        public int frameWidth => frame > 0 ? width : 0;
        public int frameHeight => frame > 0 ? height : 0;
        public int rotationAngle => camera.rotationAngle;
        public bool verticallyMirrored => false;
        public bool isConnected => camera.plugged;

        public void Play() => isPlaying = camera.plugged;
        public void Stop() => isPlaying = false;

        public void Poll()
        {
            if (!isPlaying || !camera.plugged) return;
            long before = frame;
            // The first frame shows up at the first poll after play, as a real camera's a little later.
            frame = Math.Max(frame + (frame == 0 ? 1 : 0), (long)(camera.clock() * FramesPerSecond) + 1);
            // The first frame is drawn when first asked for; later ones as they fall due.
            if (frame != before && shown != null) Ask(frame);
        }

        private void Ask(long n)
        {
            lock (gate)
            {
                wanted = n;
                wantedAngle = camera.rotationAngle;
                Monitor.Pulse(gate);
            }
            if (painter == null)
            {
                painter = new Thread(Paint) { IsBackground = true, Name = "Test camera", Priority = ThreadPriority.BelowNormal };
                painter.Start();
            }
        }

        private void Paint()
        {
            while (true)
            {
                long n;
                int angle;
                Frame into;
                lock (gate)
                {
                    while (wanted == 0 && !closing) Monitor.Wait(gate);
                    if (closing) return;
                    n = wanted;
                    angle = wantedAngle;
                    wanted = 0;
                    into = Take();
                }
                Draw(into, n, angle);
                lock (gate)
                {
                    if (closing) return;
                    if (latest != null) free.Push(latest);
                    latest = into;
                }
            }
        }

        /// <summary>A frame no one holds; under <see cref="gate"/>.</summary>
        private Frame Take()
        {
            if (free.Count > 0) return free.Pop();
            var f = new Frame(width, height);
            all.Add(f);
            return f;
        }

        public bool CopyFrame(StreamingTexture texture)
        {
            if (frame == 0) return false;
            Frame next;
            lock (gate)
            {
                if (closing) return false;
                next = latest;
                latest = null;
                if (next == null && shown == null) next = Take();
                else if (next == null) return false; // the newest frame is not drawn yet: the one shown is the latest there is
            }
            if (shown == null) Draw(next, frame, camera.rotationAngle);
            texture.PushFrame(next.pixels, width, height);
            lock (gate)
            {
                if (shown != null) free.Push(shown);
                shown = next;
            }
            return true;
        }

        private void Draw(Frame into, long n, int angle)
        {
            lock (drawing)
            {
                if (backdropAngle != angle)
                {
                    using (var canvas = Turned(into, angle, out float w, out float h))
                    {
                        // Every glyph the clock will show, drawn once (and then painted over): a later frame that
                        // shows a digit for the first time does not rasterise it then.
                        WarmGlyphs(canvas, h);
                        DrawBackdrop(canvas, w, h);
                    }
                    backdrop = (byte[])into.pixels.Clone();
                    backdropAngle = angle;
                }
                Buffer.BlockCopy(backdrop, 0, into.pixels, 0, into.pixels.Length);
                using var moving = Turned(into, angle, out float mw, out float mh);
                DrawMoving(moving, mw, mh, (n - 1) / (double)FramesPerSecond);
                moving.Flush();
            }
        }

        /// <summary>A canvas on the frame that draws the upright picture turned back by the reported angle.</summary>
        private SKCanvas Turned(Frame into, int angle, out float w, out float h)
        {
            bool quarter = angle % 180 != 0;
            w = quarter ? height : width;
            h = quarter ? width : height;
            var canvas = new SKCanvas(into.bitmap);
            canvas.Translate(width / 2f, height / 2f);
            canvas.RotateDegrees(-angle);
            canvas.Translate(-w / 2, -h / 2);
            return canvas;
        }

        public void Dispose()
        {
            isPlaying = false;
            lock (gate)
            {
                closing = true;
                Monitor.PulseAll(gate);
            }
            painter?.Join(TimeSpan.FromSeconds(5));
            lock (drawing)
            {
                foreach (var f in all) f.Dispose();
                all.Clear();
            }
        }
    }
}

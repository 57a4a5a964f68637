using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>
/// The engine's renderer on an SDL_Renderer. The game's screen is the window itself while the window has
/// the screen's pixel size and nothing shifts it; otherwise it is a render target of that size, which
/// <see cref="Present"/> copies into the window shifted by <see cref="presentOffset"/> (the haptic nudge), so a
/// nudge never reaches what the engine draws or reads back. A resized window gets a screen of its new size
/// (<see cref="Resize"/>). Which of the two the next frame draws into is settled when a frame is shown.
/// </summary>
public sealed unsafe class SdlRenderBackend : IRenderBackend, IDeferredReadback
{
    private readonly SDL_Renderer* renderer;
    private SdlTexture screen;               // made when a frame first cannot go straight into the window
    private readonly SdlTexture white;
    private readonly HashSet<SdlTexture> live = new();
    private readonly SDL_BlendMode eraseMode;
    private readonly GpuFrameFence fence;
    private readonly GlTargetReader targetReader;
    private SdlTexture target;               // null: the screen
    private bool direct;                     // this frame's screen is the window's own back buffer
    private bool finished;                   // the frame is drawn to its end and waits to be shown
    private bool composedOneToOne;           // the frame fills the window one to one, unshifted
    private bool warnedErase, warnedDraw;
    private bool disposed;

    /// <summary>Offset in screen pixels applied when the screen is copied to the window.</summary>
    public Func<Vector2> presentOffset;

    /// <summary>
    /// The colour of whatever of the window the screen leaves uncovered (the bars beside a window too narrow
    /// for any layout, the edge a nudge uncovers): the screen's own, so the bars continue it; black when unset.
    /// </summary>
    public Func<Color> barColour;

    /// <summary>
    /// False skips the copy to the window (headless runs: nobody sees it, and on a software GL the
    /// full-screen copy costs more than a light frame's drawing); the work is still flushed.
    /// </summary>
    public bool presentToWindow = true;

    /// <summary>
    /// True lets frames be drawn straight into the window when it shows the screen one to one (headless: always),
    /// sparing a full-screen copy per frame and the screen target's memory; false keeps every frame in the screen
    /// target, readable after it is shown. Set before the first frame.
    /// </summary>
    public bool drawToWindow
    {
        get => allowDirect;
        set
        {
            allowDirect = value;
            if (value || !direct) return;
            direct = false;
            BindTarget();
        }
    }
    private bool allowDirect = true;

    /// <summary>False on renderers without custom blend modes (the software one): erase draws are skipped there.</summary>
    public bool SupportsErase { get; }
    public string RendererName { get; }
    /// <summary>True when each present waits for the frame before it, so queued GPU work stays at two frames.</summary>
    public bool BoundsFramesInFlight => fence.Active;
    public int LiveTextures => live.Count;
    /// <summary>Whether the frame being drawn goes straight into the window (see <see cref="drawToWindow"/>).</summary>
    public bool DrawsIntoWindow => direct;

    public SdlRenderBackend(SDL_Renderer* renderer, int outputWidth, int outputHeight)
    {
        // The engine's vertex is laid out as SDL's (position, float colour, uv), so batches go to SDL as they are.
        if (Unsafe.SizeOf<Vertex>() != sizeof(SDL_Vertex)) throw new InvalidOperationException("Vertex layout differs from SDL_Vertex.");
        this.renderer = renderer;
        OutputWidth = outputWidth;
        OutputHeight = outputHeight;
        RendererName = SDL_GetRendererName(renderer) ?? "unknown";
        fence = new GpuFrameFence(RendererName);
        targetReader = new GlTargetReader(renderer, RendererName);
        // Keeps the destination colour and scales its alpha by (1 - source alpha): cut-outs in a layer.
        eraseMode = SDL_ComposeCustomBlendMode(
            SDL_BlendFactor.SDL_BLENDFACTOR_ZERO, SDL_BlendFactor.SDL_BLENDFACTOR_ONE, SDL_BlendOperation.SDL_BLENDOPERATION_ADD,
            SDL_BlendFactor.SDL_BLENDFACTOR_ZERO, SDL_BlendFactor.SDL_BLENDFACTOR_ONE_MINUS_SRC_ALPHA, SDL_BlendOperation.SDL_BLENDOPERATION_ADD);
        // Untextured triangles sample a white texel: the software renderer blends untextured geometry
        // wrongly in additive and multiply modes, and one path keeps every renderer alike.
        white = NewTexture(1, 1, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, "white texel");
        Upload(white, [255, 255, 255, 255]);
        live.Remove(white);
        SupportsErase = SDL_SetTextureBlendMode(white.ptr, eraseMode);
        direct = WindowMatchesScreen();
        SDL_SetRenderTarget(renderer, ScreenPtr);
    }

    /// <summary>The screen as a render target of its own, for frames the window cannot show one to one.</summary>
    private SdlTexture Screen
    {
        get
        {
            if (screen != null) return screen;
            screen = NewTexture(OutputWidth, OutputHeight, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, "screen target");
            live.Remove(screen);
            // The copy to the window replaces pixels whatever the screen's alpha.
            SDL_SetTextureBlendMode(screen.ptr, SDL_BlendMode.SDL_BLENDMODE_NONE);
            screen.blend = SDL_BlendMode.SDL_BLENDMODE_NONE;
            SDL_SetTextureScaleMode(screen.ptr, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            // It starts as the window would show it: opaque black.
            SDL_SetRenderTarget(renderer, screen.ptr);
            SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
            SDL_RenderClear(renderer);
            return screen;
        }
    }

    public int OutputWidth { get; private set; }
    public int OutputHeight { get; private set; }

    /// <summary>
    /// The window has a new pixel size: the screen takes it from the next frame on. Called between frames; the
    /// old screen target (if any) goes, a new one is made when a frame first needs it.
    /// </summary>
    public void Resize(int width, int height, int left = 0, int top = 0)
    {
        ThrowIfDisposed();
        screenPosition = new Vector2(left, top);
        if (width <= 0 || height <= 0 || (width == OutputWidth && height == OutputHeight)) return;
        OutputWidth = width;
        OutputHeight = height;
        if (screen != null)
        {
            var old = screen;
            screen = null;
            old.owner = null;
            SDL_DestroyTexture(old.ptr);
            old.ptr = null;
        }
        direct = allowDirect && WindowMatchesScreen();
        BindTarget();
    }

    /// <summary>Where the screen's top-left corner lies in the window (beside the bars of a window too narrow for any layout).</summary>
    private Vector2 screenPosition;

    /// <summary>Where the screen's top-left corner lies in the window, in pixels.</summary>
    public Vector2 ScreenPosition => screenPosition;

    private sealed class SdlTexture : ITextureHandle
    {
        public SDL_Texture* ptr;
        public SdlRenderBackend owner;
        public SDL_BlendMode blend = SDL_BlendMode.SDL_BLENDMODE_INVALID;
        public SDL_ScaleMode scale = SDL_ScaleMode.SDL_SCALEMODE_INVALID;
        public bool isTarget;
        public int Width { get; init; }
        public int Height { get; init; }
        public void Dispose() => owner?.Destroy(this);
    }

    private SdlTexture NewTexture(int width, int height, SDL_TextureAccess access, string what)
    {
        ThrowIfDisposed();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{what} of {width}x{height}");
        var ptr = SDL_CreateTexture(renderer, SDL_PIXELFORMAT_RGBA32, access, width, height);
        if (ptr == null) throw new InvalidOperationException($"SDL could not create a {what} of {width}x{height}: {SDL_GetError()}");
        var t = new SdlTexture { ptr = ptr, owner = this, Width = width, Height = height, isTarget = access == SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET };
        live.Add(t);
        return t;
    }

    public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var t = NewTexture(width, height, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, "texture");
        Upload(t, rgba);
        return t;
    }

    public ITextureHandle CreateStreamingTexture(int width, int height) =>
        NewTexture(width, height, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, "streaming texture");

    public void UpdateTexture(ITextureHandle texture, ReadOnlySpan<byte> rgba) => Upload(Own(texture), rgba);

    private static void Upload(SdlTexture t, ReadOnlySpan<byte> rgba)
    {
        int bytes = t.Width * t.Height * 4;
        if (rgba.Length < bytes) throw new ArgumentException($"Expected {bytes} bytes of RGBA for {t.Width}x{t.Height}, got {rgba.Length}.", nameof(rgba));
        fixed (byte* p = rgba)
            if (!SDL_UpdateTexture(t.ptr, null, (IntPtr)p, t.Width * 4))
                Log.Warn($"Renderer: texture upload failed: {SDL_GetError()}");
    }

    public ITextureHandle CreateRenderTarget(int width, int height)
    {
        var t = NewTexture(width, height, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, "render target");
        // A new GPU surface holds whatever memory it got; layers start transparent.
        ClearTexture(t);
        return t;
    }

    private void ClearTexture(SdlTexture t)
    {
        SDL_SetRenderTarget(renderer, t.ptr);
        SDL_SetRenderDrawColor(renderer, 0, 0, 0, 0);
        SDL_RenderClear(renderer);
        BindTarget();
    }

    public void SetTarget(ITextureHandle texture)
    {
        ThrowIfDisposed();
        var t = texture == null ? null : Own(texture);
        if (t != null && !t.isTarget) throw new ArgumentException("Only render targets can be drawn into.", nameof(texture));
        target = t;
        BindTarget();
        SDL_SetRenderClipRect(renderer, null);
    }

    public void Clear(Color c)
    {
        ThrowIfDisposed();
        SDL_SetRenderDrawColorFloat(renderer, Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));
        SDL_RenderClear(renderer);
    }

    public void SetClip(RectInt? clip)
    {
        ThrowIfDisposed();
        if (clip is not { } r) { SDL_SetRenderClipRect(renderer, null); return; }
        var rect = new SDL_Rect { x = r.x, y = r.y, w = Math.Max(0, r.width), h = Math.Max(0, r.height) };
        SDL_SetRenderClipRect(renderer, &rect);
    }

    public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, TextureFilter filter = TextureFilter.Linear)
    {
        ThrowIfDisposed();
        if (vertices.Length == 0) return;
        SDL_BlendMode mode = blend switch
        {
            BlendMode.Additive => SDL_BlendMode.SDL_BLENDMODE_ADD,
            BlendMode.Multiply => SDL_BlendMode.SDL_BLENDMODE_MUL,
            BlendMode.Erase => eraseMode,
            BlendMode.Opaque => SDL_BlendMode.SDL_BLENDMODE_NONE,
            _ => SDL_BlendMode.SDL_BLENDMODE_BLEND,
        };
        if (blend == BlendMode.Erase && !SupportsErase)
        {
            if (!warnedErase) Log.Warn($"Renderer: '{RendererName}' has no custom blend modes; erase draws are skipped");
            warnedErase = true;
            return;
        }
        var t = texture == null ? white : Own(texture);
        if (t.blend != mode) { SDL_SetTextureBlendMode(t.ptr, mode); t.blend = mode; }
        // Nearest sampling skips the software rasteriser's four-texel filter on pictures shown one to one.
        var scale = filter == TextureFilter.Nearest ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_LINEAR;
        if (t.scale != scale) { SDL_SetTextureScaleMode(t.ptr, scale); t.scale = scale; }

        var sdlVertices = MemoryMarshal.Cast<Vertex, SDL_Vertex>(vertices);
        bool ok;
        fixed (SDL_Vertex* v = sdlVertices)
        fixed (int* i = indices)
            ok = SDL_RenderGeometry(renderer, t.ptr, v, vertices.Length, indices.Length == 0 ? null : i, indices.Length);
        if (!ok && !warnedDraw)
        {
            // Once: a bad batch repeats every frame.
            Log.Warn($"Renderer: a triangle batch was refused ({vertices.Length} vertices, {indices.Length} indices): {SDL_GetError()}");
            warnedDraw = true;
        }
    }

    public void ReadPixels(Span<byte> rgba)
    {
        ThrowIfDisposed();
        var surface = SDL_RenderReadPixels(renderer, null);
        if (surface == null) throw new InvalidOperationException($"SDL could not read the target's pixels: {SDL_GetError()}");
        SDL_Surface* rgbaSurface = null;
        try
        {
            // The software renderer answers in ARGB8888, OpenGL in ABGR8888 (= RGBA32 on little-endian machines).
            rgbaSurface = surface->format == SDL_PIXELFORMAT_RGBA32 ? surface : SDL_ConvertSurface(surface, SDL_PIXELFORMAT_RGBA32);
            if (rgbaSurface == null) throw new InvalidOperationException($"SDL could not convert the read-back pixels: {SDL_GetError()}");
            int w = rgbaSurface->w, h = rgbaSurface->h, rowBytes = w * 4;
            if (rgba.Length < rowBytes * h) throw new ArgumentException($"Expected {rowBytes * h} bytes for {w}x{h}, got {rgba.Length}.", nameof(rgba));
            var src = (byte*)rgbaSurface->pixels;
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(src + (long)y * rgbaSurface->pitch, rowBytes).CopyTo(rgba.Slice(y * rowBytes, rowBytes));
        }
        finally
        {
            if (rgbaSurface != null && rgbaSurface != surface) SDL_DestroySurface(rgbaSurface);
            SDL_DestroySurface(surface);
        }
    }

    public IPendingRead BeginRead(ITextureHandle texture)
    {
        ThrowIfDisposed();
        var t = Own(texture);
        if (!t.isTarget) throw new ArgumentException("Only render targets can be read back.", nameof(texture));
        return targetReader.Begin(t.ptr, t.Width, t.Height);
    }

    /// <summary>
    /// Draws the frame to its end now, so the <see cref="Present"/> that follows only shows it. A paced loop
    /// finishes each frame, waits until it is due and then shows it: frames appear a steady interval apart
    /// however long each took to draw (on a software rasteriser the drawing is most of the present, and it
    /// varies by milliseconds from frame to frame). Headless frames are not shown and stay pipelined.
    /// </summary>
    public void FinishFrame()
    {
        ThrowIfDisposed();
        if (!presentToWindow || finished) return;
        ComposeWindowFrame();
        SDL_FlushRenderer(renderer);
        fence.FrameFinished();
        finished = true;
    }

    public void Present()
    {
        ThrowIfDisposed();
        if (!presentToWindow)
        {
            SDL_FlushRenderer(renderer);
            fence.FrameSubmitted();
            // Nothing is shown: the window's buffer is as good a screen as any, and nothing ever moves it.
            direct = allowDirect;
            return;
        }
        if (!finished) ComposeWindowFrame();
        // A frame drawn into the window shows as it is: a nudge that starts now moves the next one.
        SDL_RenderPresent(renderer);
        if (!finished) fence.FrameSubmitted();
        finished = false;
        direct = allowDirect && composedOneToOne;
        BindTarget();
    }

    /// <summary>Puts the frame into the window's back buffer: drawn there already, or copied from the screen target.</summary>
    private void ComposeWindowFrame()
    {
        var offset = (presentOffset?.Invoke() ?? Vector2.Zero) + screenPosition;
        var dst = new SDL_FRect { x = MathF.Round(offset.X), y = MathF.Round(offset.Y), w = OutputWidth, h = OutputHeight };
        composedOneToOne = dst.x == 0 && dst.y == 0 && WindowMatchesScreen();
        if (direct) return;
        SDL_SetRenderTarget(renderer, null);
        SDL_SetRenderClipRect(renderer, null);
        // The opaque copy replaces every pixel of a window of the screen's own size; only a nudge, bars (or a window
        // whose new size the screen takes next frame) leave pixels for the clear to paint, so the full-screen clear is skipped otherwise.
        if (!composedOneToOne)
        {
            var c = barColour?.Invoke() ?? Color.Black;
            SDL_SetRenderDrawColorFloat(renderer, Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), 1f);
            SDL_RenderClear(renderer);
        }
        SDL_RenderTexture(renderer, Screen.ptr, null, &dst);
    }

    /// <summary>What the engine's screen is this frame: the window (null) or the screen target.</summary>
    private SDL_Texture* ScreenPtr => direct ? null : Screen.ptr;

    /// <summary>Draws go to the engine's target again: the one set, else this frame's screen.</summary>
    private void BindTarget() => SDL_SetRenderTarget(renderer, target != null ? target.ptr : ScreenPtr);

    private bool WindowMatchesScreen()
    {
        int w, h;
        return SDL_GetCurrentRenderOutputSize(renderer, &w, &h) && w == OutputWidth && h == OutputHeight;
    }

    private SdlTexture Own(ITextureHandle handle)
    {
        if (handle is not SdlTexture t || t.owner != this)
            throw new ArgumentException(handle is SdlTexture ? "The texture was freed or belongs to another renderer." : "Not a texture of this renderer.", nameof(handle));
        return t;
    }

    private void Destroy(SdlTexture t)
    {
        if (t.owner == null) return;
        t.owner = null;
        live.Remove(t);
        // SDL falls back to the window when the current target dies; the engine expects its screen.
        if (target == t) { target = null; SDL_SetRenderTarget(renderer, ScreenPtr); }
        SDL_DestroyTexture(t.ptr);
        t.ptr = null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>Frees every texture of this backend; the renderer itself belongs to <see cref="SdlVideo"/>.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var t in live.ToArray()) Destroy(t);
        Destroy(white);
        if (screen != null) Destroy(screen);
        fence.Dispose();
        targetReader.Dispose();
        disposed = true;
    }
}

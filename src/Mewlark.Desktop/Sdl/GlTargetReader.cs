using Mewlark.Engine;
using Mewlark.Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>
/// Deferred read-back of render targets on SDL's desktop OpenGL renderer. A read in the renderer's own context
/// makes the driver finish every frame queued before it (on a software rasteriser the main loop waits a whole
/// frame's drawing), however long ago the target itself was drawn. So a read marks the target's drawing with a
/// fence, and once the fence has passed the target's texture is read in a second context that shares the
/// renderer's textures but has no frames of its own queued: nothing is waited for but the copy.
/// </summary>
internal sealed unsafe class GlTargetReader : IDisposable
{
    private const uint Framebuffer = 0x8D40, ColorAttachment0 = 0x8CE0, FramebufferComplete = 0x8CD5;
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;
    private const uint PackRowLength = 0x0D02, PackAlignment = 0x0D05;
    private const ulong WaitNanoseconds = 2_000_000_000;

    private readonly SDL_Renderer* renderer;
    private readonly GlSync sync;
    private readonly delegate* unmanaged<void> flush;
    private readonly delegate* unmanaged<int, uint*, void> genFramebuffers;
    private readonly delegate* unmanaged<int, uint*, void> deleteFramebuffers;
    private readonly delegate* unmanaged<uint, uint, void> bindFramebuffer;
    private readonly delegate* unmanaged<uint, uint, uint, uint, int, void> framebufferTexture2D;
    private readonly delegate* unmanaged<uint, uint> checkFramebufferStatus;
    private readonly delegate* unmanaged<uint, int, void> pixelStorei;
    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> readPixels;
    private SDL_GLContextState* readerContext;
    private SDL_Window* window;
    private uint framebuffer;
    private bool failed;

    public bool Active { get; private set; }

    public GlTargetReader(SDL_Renderer* renderer, string rendererName)
    {
        this.renderer = renderer;
        if (rendererName != "opengl") return;
        sync = new GlSync();
        flush = (delegate* unmanaged<void>)SDL_GL_GetProcAddress("glFlush");
        genFramebuffers = (delegate* unmanaged<int, uint*, void>)SDL_GL_GetProcAddress("glGenFramebuffers");
        deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)SDL_GL_GetProcAddress("glDeleteFramebuffers");
        bindFramebuffer = (delegate* unmanaged<uint, uint, void>)SDL_GL_GetProcAddress("glBindFramebuffer");
        framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)SDL_GL_GetProcAddress("glFramebufferTexture2D");
        checkFramebufferStatus = (delegate* unmanaged<uint, uint>)SDL_GL_GetProcAddress("glCheckFramebufferStatus");
        pixelStorei = (delegate* unmanaged<uint, int, void>)SDL_GL_GetProcAddress("glPixelStorei");
        readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)SDL_GL_GetProcAddress("glReadPixels");
        Active = sync.Available && flush != null
            && genFramebuffers != null && deleteFramebuffers != null && bindFramebuffer != null && framebufferTexture2D != null
            && checkFramebufferStatus != null && pixelStorei != null && readPixels != null;
        if (!Active) Log.Info("Renderer: no GL framebuffers or fences; render targets are read back at once");
    }

    /// <summary>Marks what is queued so far for <paramref name="texture"/>; null when a deferred read cannot be made.</summary>
    public IPendingRead Begin(SDL_Texture* texture, int width, int height)
    {
        if (!Active) return null;
        var props = SDL_GetTextureProperties(texture);
        uint name = (uint)SDL_GetNumberProperty(props, SDL_PROP_TEXTURE_OPENGL_TEXTURE_NUMBER, 0);
        long kind = SDL_GetNumberProperty(props, SDL_PROP_TEXTURE_OPENGL_TEXTURE_TARGET_NUMBER, Texture2D);
        if (name == 0 || kind != Texture2D) return null;
        // SDL's queued commands (the target's drawing) go to GL, and GL starts on them, before the mark.
        if (SDL_GL_GetCurrentContext() == null || !ReaderReady() || !SDL_FlushRenderer(renderer)) return null;
        var fence = sync.Fence();
        if (fence == 0) return null;
        flush();
        return new Pending(this, fence, name, width, height);
    }

    /// <summary>The second context, made on first use while the renderer's context is current; false if the driver refuses one.</summary>
    private bool ReaderReady()
    {
        if (readerContext != null) return true;
        if (failed) return false;
        var main = SDL_GL_GetCurrentContext();
        window = SDL_GL_GetCurrentWindow();
        if (main == null || window == null) { failed = true; return false; }
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_SHARE_WITH_CURRENT_CONTEXT, 1);
        readerContext = SDL_GL_CreateContext(window);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_SHARE_WITH_CURRENT_CONTEXT, 0);
        if (readerContext == null)
        {
            failed = true;
            Log.Info($"Renderer: no second GL context for read-backs ({SDL_GetError()}); render targets are read back at once");
        }
        else
        {
            SDL_GL_MakeCurrent(window, readerContext);
            uint fb;
            genFramebuffers(1, &fb);
            framebuffer = fb;
            pixelStorei(PackRowLength, 0);
            pixelStorei(PackAlignment, 4);
        }
        SDL_GL_MakeCurrent(window, main);
        return readerContext != null;
    }

    private void Read(nint fence, uint texture, int width, int height, Span<byte> rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        var main = SDL_GL_GetCurrentContext();
        if (main == null || readerContext == null) throw new InvalidOperationException("No GL context is current to read the target.");
        // Waits (in the renderer's context, which knows the drawing) only if the target is not drawn yet.
        sync.Wait(fence, WaitNanoseconds);
        if (!SDL_GL_MakeCurrent(window, readerContext)) throw new InvalidOperationException($"The read-back context could not be made current: {SDL_GetError()}");
        try
        {
            bindFramebuffer(Framebuffer, framebuffer);
            framebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, texture, 0);
            if (checkFramebufferStatus(Framebuffer) != FramebufferComplete) throw new InvalidOperationException("The render target cannot be read through a framebuffer.");
            // SDL draws targets with their first row at GL's origin, so GL's bottom-up rows come out top-down.
            fixed (byte* p = rgba) readPixels(0, 0, width, height, Rgba, UnsignedByte, p);
            framebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, 0, 0);
        }
        finally { SDL_GL_MakeCurrent(window, main); }
    }

    public void Dispose()
    {
        if (readerContext == null) return;
        var main = SDL_GL_GetCurrentContext();
        if (SDL_GL_MakeCurrent(window, readerContext))
        {
            uint fb = framebuffer;
            if (fb != 0) deleteFramebuffers(1, &fb);
        }
        SDL_GL_MakeCurrent(window, main);
        SDL_GL_DestroyContext(readerContext);
        readerContext = null;
        framebuffer = 0;
    }

    private sealed class Pending(GlTargetReader reader, nint fence, uint texture, int width, int height) : IPendingRead
    {
        private nint fence = fence;

        public bool IsReady => fence == 0 || reader.sync.Passed(fence);

        public void Read(Span<byte> rgba)
        {
            ObjectDisposedException.ThrowIf(fence == 0, this);
            reader.Read(fence, texture, width, height, rgba);
        }

        public void Dispose()
        {
            if (fence == 0) return;
            if (SDL_GL_GetCurrentContext() != null) reader.sync.Delete(fence);
            fence = 0;
        }
    }
}

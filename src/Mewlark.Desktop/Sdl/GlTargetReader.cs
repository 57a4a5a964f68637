using System.Collections.Concurrent;
using Mewlark.Engine;
using Mewlark.Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>
/// Deferred read-back of render targets on SDL's desktop OpenGL renderer, off the main loop. A read in the
/// renderer's own context makes the driver finish every frame queued before it, however long ago the target
/// itself was drawn; and even in a second context a software rasteriser (llvmpipe) makes the copy wait while its
/// threads draw the main context's frame. So a read marks the target's drawing with a fence, and once the fence
/// has passed the target's texture is copied by a read-back thread of its own, in a second context that shares
/// the renderer's textures: the main loop pays for neither the wait nor the copy.
/// <para>
/// Threads: the main thread (the renderer's context current) makes the second context once, makes, tests, waits
/// for and deletes every fence, and queues copies. The read-back thread has the second context current for its
/// whole life and makes every GL call in it (its framebuffer, glReadPixels). They share only the queue of copies;
/// a copy's pixel buffer is the read-back thread's until the copy's task has ended.
/// </para>
/// </summary>
internal sealed unsafe class GlTargetReader : IDisposable
{
    private const uint Framebuffer = 0x8D40, ColorAttachment0 = 0x8CE0, FramebufferComplete = 0x8CD5;
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;
    private const uint PackRowLength = 0x0D02, PackAlignment = 0x0D05;
    private const ulong WaitNanoseconds = 2_000_000_000;
    private static readonly TimeSpan ThreadStartWait = TimeSpan.FromSeconds(5), ThreadEndWait = TimeSpan.FromSeconds(5);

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
    // Main thread only.
    private SDL_GLContextState* readerContext;
    private SDL_Window* window;
    private bool failed;
    private Thread thread;
    private uint eglApi;
    // Shared: the main thread adds, the read-back thread takes.
    private readonly BlockingCollection<Copy> copies = new();
    // The read-back thread only (once started).
    private uint framebuffer;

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

    /// <summary>
    /// The second context and its thread, made on first use while the renderer's context is current; false if the
    /// driver refuses a second context or will not make it current on another thread (targets are then read at once).
    /// </summary>
    private bool ReaderReady()
    {
        if (thread != null) return true;
        if (failed) return false;
        var main = SDL_GL_GetCurrentContext();
        window = SDL_GL_GetCurrentWindow();
        if (main == null || window == null) { failed = true; return false; }
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_SHARE_WITH_CURRENT_CONTEXT, 1);
        readerContext = SDL_GL_CreateContext(window);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_SHARE_WITH_CURRENT_CONTEXT, 0);
        // Creating it made it current here; it must be current nowhere before its thread takes it.
        SDL_GL_MakeCurrent(window, main);
        if (readerContext == null)
        {
            failed = true;
            Log.Info($"Renderer: no second GL context for read-backs ({SDL_GetError()}); render targets are read back at once");
            return false;
        }
        eglApi = ThreadContext.MainThreadEglApi();
        var started = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reader = new Thread(() => Run(started)) { IsBackground = true, Name = "GL read-back" };
        reader.Start();
        string problem = started.Task.Wait(ThreadStartWait) ? started.Task.Result : "it did not start";
        if (problem == null)
        {
            thread = reader;
            Log.Info($"Renderer: render targets are read back on a thread of their own ({(eglApi != 0 ? "EGL, without a surface" : "on the window")})");
            return true;
        }
        failed = true;
        copies.CompleteAdding();
        if (reader.Join(ThreadEndWait)) SDL_GL_DestroyContext(readerContext);
        readerContext = null;
        Log.Info($"Renderer: the read-back context cannot be used on a thread of its own ({problem}); render targets are read back at once");
        return false;
    }

    /// <summary>The read-back thread: takes the second context, then copies targets until disposed.</summary>
    private void Run(TaskCompletionSource<string> started)
    {
        var current = new ThreadContext(window, readerContext, eglApi);
        string problem = current.Take();
        uint fb = 0;
        if (problem == null)
        {
            genFramebuffers(1, &fb);
            // No framebuffer name: the context is not current after all.
            if (fb == 0) problem = "no framebuffer in the read-back context";
        }
        if (problem != null)
        {
            current.Release();
            started.SetResult(problem);
            return;
        }
        framebuffer = fb;
        pixelStorei(PackRowLength, 0);
        pixelStorei(PackAlignment, 4);
        started.SetResult(null);
        foreach (var copy in copies.GetConsumingEnumerable())
        {
            try
            {
                CopyOut(copy);
                copy.done.SetResult();
            }
            catch (Exception e) { copy.done.SetException(e); }
        }
        deleteFramebuffers(1, &fb);
        current.Release();
    }

    /// <summary>On the read-back thread: the texture's pixels into the copy's buffer.</summary>
    private void CopyOut(Copy copy)
    {
        bindFramebuffer(Framebuffer, framebuffer);
        try
        {
            framebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, copy.texture, 0);
            if (checkFramebufferStatus(Framebuffer) != FramebufferComplete) throw new InvalidOperationException("The render target cannot be read through a framebuffer.");
            // SDL draws targets with their first row at GL's origin, so GL's bottom-up rows come out top-down.
            fixed (byte* p = copy.rgba) readPixels(0, 0, copy.width, copy.height, Rgba, UnsignedByte, p);
        }
        finally { framebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, 0, 0); }
    }

    /// <summary>On the main thread: waits for the fence if need be, deletes it and queues the copy.</summary>
    private Task Read(nint fence, uint texture, int width, int height, byte[] rgba)
    {
        // Waits (in the renderer's context, which knows the drawing) only if the target is not drawn yet.
        uint waited = sync.Wait(fence, WaitNanoseconds);
        sync.Delete(fence);
        if (waited == GlSync.TimeoutExpired) throw new TimeoutException($"The GPU did not draw the render target in {WaitNanoseconds / 1e9:0} s.");
        var copy = new Copy(texture, width, height, rgba);
        try { copies.Add(copy); }
        catch (InvalidOperationException) { throw new ObjectDisposedException(nameof(GlTargetReader)); }
        return copy.done.Task;
    }

    /// <summary>On the main thread: lets the read-back thread finish the copies queued, then ends it and its context.</summary>
    public void Dispose()
    {
        if (copies.IsAddingCompleted) return;
        copies.CompleteAdding();
        if (thread == null || readerContext == null) return;
        // A copy that never ends (a hung driver) keeps its context: destroying it under the thread would crash.
        if (thread.Join(ThreadEndWait)) SDL_GL_DestroyContext(readerContext);
        else Log.Warn("Renderer: the read-back thread did not end; its GL context is left as it is");
        readerContext = null;
        thread = null;
    }

    /// <summary>One texture to copy, and the copy's end (the read-back thread completes it).</summary>
    private sealed class Copy(uint texture, int width, int height, byte[] rgba)
    {
        public readonly uint texture = texture;
        public readonly int width = width, height = height;
        public readonly byte[] rgba = rgba;
        public readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>A fence on the target's drawing; the main thread alone tests and deletes it.</summary>
    private sealed class Pending(GlTargetReader reader, nint fence, uint texture, int width, int height) : IPendingRead
    {
        private nint fence = fence;

        public bool IsReady => fence == 0 || reader.sync.Passed(fence);

        public Task Read(byte[] rgba)
        {
            ObjectDisposedException.ThrowIf(fence == 0, this);
            ArgumentNullException.ThrowIfNull(rgba);
            if (rgba.Length < width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
            if (SDL_GL_GetCurrentContext() == null) throw new InvalidOperationException("No GL context is current to read the target.");
            var mark = fence;
            fence = 0; // deleted by the read, whatever becomes of it
            return reader.Read(mark, texture, width, height, rgba);
        }

        public void Dispose()
        {
            if (fence == 0) return;
            if (SDL_GL_GetCurrentContext() != null) reader.sync.Delete(fence);
            fence = 0;
        }
    }

    /// <summary>
    /// Makes the second context current on the read-back thread. Under EGL one surface may be current on one
    /// thread only, so the context goes without one (EGL_KHR_surfaceless_context; SDL itself would quietly make
    /// nothing current when asked for that); GLX lets several threads' contexts use the window's drawable.
    /// </summary>
    private readonly struct ThreadContext(SDL_Window* window, SDL_GLContextState* context, uint eglApi)
    {
        private readonly nint display = eglApi != 0 ? SDL_EGL_GetCurrentDisplay() : 0;

        /// <summary>On the main thread: the client API bound there under EGL (the thread must bind the same), 0 without EGL.</summary>
        public static uint MainThreadEglApi()
        {
            if (SDL_EGL_GetCurrentDisplay() == 0) return 0;
            var queryApi = (delegate* unmanaged<uint>)SDL_EGL_GetProcAddress("eglQueryAPI");
            return queryApi != null ? queryApi() : 0;
        }

        /// <summary>Null when current, else why not.</summary>
        public string Take()
        {
            if (display == 0) return SDL_GL_MakeCurrent(window, context) ? null : SDL_GetError() ?? "no reason given";
            var bindApi = (delegate* unmanaged<uint, uint>)SDL_EGL_GetProcAddress("eglBindAPI");
            var makeCurrent = (delegate* unmanaged<nint, nint, nint, nint, uint>)SDL_EGL_GetProcAddress("eglMakeCurrent");
            if (bindApi == null || makeCurrent == null) return "no EGL functions";
            if (bindApi(eglApi) == 0) return "the renderer's EGL client API cannot be bound";
            return makeCurrent(display, 0, 0, (nint)context) != 0 ? null : "the driver refuses a GL context without a surface";
        }

        public void Release()
        {
            if (display == 0)
            {
                SDL_GL_MakeCurrent(null, null);
                return;
            }
            var makeCurrent = (delegate* unmanaged<nint, nint, nint, nint, uint>)SDL_EGL_GetProcAddress("eglMakeCurrent");
            var releaseThread = (delegate* unmanaged<uint>)SDL_EGL_GetProcAddress("eglReleaseThread");
            if (makeCurrent != null) makeCurrent(display, 0, 0, 0);
            if (releaseThread != null) releaseThread();
        }
    }
}

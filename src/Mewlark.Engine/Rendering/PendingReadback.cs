namespace Mewlark.Engine.Rendering;

/// <summary>
/// A render texture's pixels as they stand when the read-back begins, taken later: on a backend that reads
/// deferred, once the GPU has drawn them (so the main loop does not wait for the frames queued meanwhile);
/// elsewhere at once. The texture must not be drawn into again before <see cref="Complete"/>'s copy has ended.
/// </summary>
public sealed class PendingReadback : IDisposable
{
    private readonly RenderTexture source;
    private readonly RenderSystem system;
    private IPendingRead read;
    private bool done;

    private PendingReadback(RenderTexture source, RenderSystem system, IPendingRead read)
    {
        this.source = source;
        this.system = system;
        this.read = read;
    }

    /// <summary>Begins reading <paramref name="source"/> as it stands now (after the draws queued so far).</summary>
    public static PendingReadback Begin(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException("The render texture was released.");
        var system = World.Current?.GetSystem<RenderSystem>() ?? throw new InvalidOperationException("No world is rendering.");
        var backend = World.Current.services.renderer;
        IPendingRead read = null;
        if (backend is IDeferredReadback deferred && source.Resolve(backend) is { } handle) read = deferred.BeginRead(handle);
        return new PendingReadback(source, system, read);
    }

    public int width => source.width;
    public int height => source.height;

    /// <summary>Reading now does not wait for the GPU (always so when the backend reads at once).</summary>
    public bool ready => read == null || read.IsReady;

    /// <summary>
    /// Takes the pixels (RGBA32, rows top-down, width × height × 4 bytes) into <paramref name="rgba"/>, waiting for
    /// the GPU first if not yet <see cref="ready"/>. A backend that reads deferred may copy them on a thread of its
    /// own, so the main loop does not pay for the copy: the task ends once <paramref name="rgba"/> holds them (or
    /// faults); elsewhere they are read here and the task has ended on return. Until it has ended the texture must
    /// be neither drawn into nor released, and <paramref name="rgba"/> not touched.
    /// </summary>
    public Task Complete(byte[] rgba)
    {
        if (done) throw new InvalidOperationException("The read-back was completed already.");
        done = true;
        try
        {
            ArgumentNullException.ThrowIfNull(rgba);
            int bytes = checked(source.width * source.height * 4);
            if (rgba.Length < bytes) throw new ArgumentException($"Expected at least {bytes} bytes, got {rgba.Length}.", nameof(rgba));
            if (source.IsDestroyed) throw new InvalidOperationException("The render texture was released.");
            if (read != null) return read.Read(rgba);
            system.ReadPixels(source, rgba.AsSpan(0, bytes));
            return Task.CompletedTask;
        }
        finally { Dispose(); }
    }

    public void Dispose()
    {
        read?.Dispose();
        read = null;
        done = true;
    }
}

namespace Mewlark.Desktop;

/// <summary>
/// A frame host around another that passes every call through: a wrapper overrides only what it adds to,
/// so none can drop a call the loop relies on.
/// </summary>
public abstract class FrameHostWrapper(IFrameHost inner) : IFrameHost
{
    public virtual bool PumpEvents() => inner.PumpEvents();
    public virtual void PumpAudio() => inner.PumpAudio();
    public virtual void FinishFrame() => inner.FinishFrame();
    public virtual void Present() => inner.Present();
    public virtual double Now() => inner.Now();
    public virtual void Sleep(double seconds) => inner.Sleep(seconds);
    public virtual void KeepFramesReadable() => inner.KeepFramesReadable();
}

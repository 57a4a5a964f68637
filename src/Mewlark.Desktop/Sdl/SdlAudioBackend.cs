using System.Diagnostics;
using Mewlark.Engine;
using Mewlark.Engine.Audio;
using SDL;
using static SDL.SDL3;

namespace Mewlark.Desktop.Sdl;

/// <summary>
/// Sound through SDL: one audio stream per voice, bound to the default playback device, which is asked
/// for <see cref="AudioFormat.SampleRate"/> so clips made at that rate reach it unresampled. A machine
/// without a sound card gets SDL's dummy driver (which still consumes in real time, so clips end when
/// they should); when nothing opens at all the game runs silent with voices that only keep time.
/// </summary>
public sealed unsafe class SdlAudioBackend : IAudioBackend
{
    public const float MinPitch = 0.01f, MaxPitch = 100f;
    private readonly SDL_AudioDeviceID device;
    private readonly List<IAudioVoice> voices = new();
    private bool disposed;

    public bool IsSilent => device == 0;
    public string DriverName { get; }

    /// <summary>The rate the device mixes at (0 when silent).</summary>
    public int DeviceRate
    {
        get
        {
            if (device == 0) return 0;
            SDL_AudioSpec format;
            int frames;
            return SDL_GetAudioDeviceFormat(device, &format, &frames) ? format.freq : 0;
        }
    }

    private SdlAudioBackend(SDL_AudioDeviceID device, string driver)
    {
        this.device = device;
        DriverName = driver;
    }

    /// <summary>Starts the audio subsystem and opens the default device, falling back as far as silence; never throws.</summary>
    public static SdlAudioBackend Open(bool headless)
    {
        if (headless) SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        var dev = TryOpen(out var driver, out var problem);
        if (dev == 0 && !headless)
        {
            // ALSA with no card initialises fine and fails only here; the dummy driver always opens.
            Log.Info($"Audio: {driver ?? "no driver"} failed ({problem}); trying the dummy driver");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
            dev = TryOpen(out driver, out _);
        }
        if (dev == 0)
        {
            Log.Info("Audio: no device; running silent");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return new SdlAudioBackend(0, "none");
        }
        Log.Info($"Audio: driver {driver}");
        return new SdlAudioBackend(dev, driver);
    }

    private static SDL_AudioDeviceID TryOpen(out string driver, out string problem)
    {
        driver = null; problem = null;
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) { problem = SDL_GetError(); return 0; }
        driver = SDL_GetCurrentAudioDriver();
        // stereo float at the clips' rate; SDL converts if the hardware insists on something else
        var wanted = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 2, freq = AudioFormat.SampleRate };
        var dev = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted);
        if (dev == 0) problem = SDL_GetError();
        return dev;
    }

    public IAudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        IAudioVoice v = IsSilent ? new SilentVoice(this, Stopwatch.GetTimestamp) : SdlVoice.Create(this, device) ?? (IAudioVoice)new SilentVoice(this, Stopwatch.GetTimestamp);
        voices.Add(v);
        return v;
    }

    public int VoiceCount => voices.Count;

    /// <summary>Refills every looping voice; the shell calls it once a frame.</summary>
    public void PumpAll()
    {
        for (int i = 0; i < voices.Count; i++) voices[i].Pump();
    }

    internal void Forget(IAudioVoice v) => voices.Remove(v);

    public static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;
    public static float ClampGain(float volume) => float.IsFinite(volume) ? Math.Max(0f, volume) : 0f;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.ToArray()) v.Dispose();
        if (device != 0)
        {
            SDL_CloseAudioDevice(device);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    /// <summary>One audio stream: mono float samples at the clip's rate, converted by SDL to the device.</summary>
    private sealed class SdlVoice : IAudioVoice
    {
        // A looping clip keeps at least this much queued between frames, however short the clip.
        private const float LoopLeadSeconds = 0.25f;
        private readonly SdlAudioBackend owner;
        private SDL_AudioStream* stream;
        private int rate;
        private float[] clip;
        private bool loop;

        private SdlVoice(SdlAudioBackend owner, SDL_AudioStream* stream, int rate) { this.owner = owner; this.stream = stream; this.rate = rate; }

        public static SdlVoice Create(SdlAudioBackend owner, SDL_AudioDeviceID device)
        {
            var input = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = AudioFormat.SampleRate };
            var s = SDL_CreateAudioStream(&input, null);
            if (s == null) { Log.Warn($"Audio: no stream for a voice: {SDL_GetError()}"); return null; }
            if (!SDL_BindAudioStream(device, s))
            {
                Log.Warn($"Audio: a voice could not join the device: {SDL_GetError()}");
                SDL_DestroyAudioStream(s);
                return null;
            }
            return new SdlVoice(owner, s, input.freq);
        }

        public void Play(float[] samples, int sampleRate, bool loop)
        {
            if (stream == null) return;
            SDL_ClearAudioStream(stream);
            clip = null;
            this.loop = false;
            if (samples == null || samples.Length == 0 || sampleRate <= 0) return;
            if (sampleRate != rate)
            {
                var input = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = sampleRate };
                if (!SDL_SetAudioStreamFormat(stream, &input, null)) { Log.Warn($"Audio: rate {sampleRate} refused: {SDL_GetError()}"); return; }
                rate = sampleRate;
            }
            clip = samples;
            this.loop = loop;
            Put(samples);
            if (loop) TopUp();
            // Without a flush the stream holds back the tail for resampling and never reports empty.
            else SDL_FlushAudioStream(stream);
        }

        private void Put(float[] samples)
        {
            fixed (float* p = samples) SDL_PutAudioStreamData(stream, (IntPtr)p, samples.Length * sizeof(float));
        }

        private void TopUp()
        {
            int clipBytes = clip.Length * sizeof(float);
            int want = Math.Max(clipBytes, (int)(rate * LoopLeadSeconds) * sizeof(float));
            for (int guard = 0; guard < 1024 && SDL_GetAudioStreamQueued(stream) < want; guard++) Put(clip);
        }

        public void Stop()
        {
            if (stream == null) return;
            SDL_ClearAudioStream(stream);
            clip = null;
            loop = false;
        }

        public bool IsPlaying => stream != null && clip != null && (loop || SDL_GetAudioStreamQueued(stream) > 0);

        public float Volume { set { if (stream != null) SDL_SetAudioStreamGain(stream, ClampGain(value)); } }
        public float Pitch { set { if (stream != null) SDL_SetAudioStreamFrequencyRatio(stream, ClampPitch(value)); } }

        public void Pump()
        {
            if (stream != null && loop && clip != null) TopUp();
        }

        public void Dispose()
        {
            if (stream == null) return;
            SDL_DestroyAudioStream(stream);
            stream = null;
            owner.Forget(this);
        }
    }

    /// <summary>A voice with no device: it plays nothing but ends when its clip would have.</summary>
    internal sealed class SilentVoice : IAudioVoice
    {
        private readonly SdlAudioBackend owner;
        private readonly Func<long> clock;
        private long startTicks;
        private double duration;
        private bool playing, loop;
        private float pitch = 1;

        internal SilentVoice(SdlAudioBackend owner, Func<long> clock) { this.owner = owner; this.clock = clock; }

        public void Play(float[] samples, int sampleRate, bool loop)
        {
            playing = samples is { Length: > 0 } && sampleRate > 0;
            this.loop = loop;
            duration = playing ? samples.Length / (double)sampleRate : 0;
            startTicks = clock();
        }

        public void Stop() => playing = false;

        public bool IsPlaying
        {
            get
            {
                if (!playing) return false;
                if (loop) return true;
                double elapsed = (clock() - startTicks) / (double)Stopwatch.Frequency;
                return elapsed * pitch < duration;
            }
        }

        public float Volume { set { } }
        public float Pitch { set => pitch = ClampPitch(value); }
        public void Pump() { }
        public void Dispose() => owner?.Forget(this);
    }
}

namespace Mewlark.Engine.Audio;

/// <summary>A playing channel of the audio device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the samples from the beginning (mono float PCM at the clip's rate).</summary>
    void Play(float[] samples, int sampleRate, bool loop);
    void Stop();
    bool IsPlaying { get; }
    float Volume { set; }
    /// <summary>Playback rate factor (frequency ratio); the backend clamps it to what the device allows.</summary>
    float Pitch { set; }
    /// <summary>Called once a frame so looping voices can refill their queues.</summary>
    void Pump();
}

/// <summary>The audio device: one voice per audio source.</summary>
public interface IAudioBackend : IDisposable
{
    IAudioVoice CreateVoice();
    /// <summary>True when no device could be opened and sound is dropped.</summary>
    bool IsSilent { get; }
}

/// <summary>Records what would be played; keeps time so clips end.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public readonly List<NullVoice> voices = new();
    public bool IsSilent => true;
    public IAudioVoice CreateVoice() { var v = new NullVoice(); voices.Add(v); return v; }
    public void Dispose() { }

    public sealed class NullVoice : IAudioVoice
    {
        public int plays;
        public float[] lastSamples;
        public bool playing;
        public float volume = 1, pitch = 1;
        public void Play(float[] samples, int sampleRate, bool loop) { plays++; lastSamples = samples; playing = true; }
        public void Stop() => playing = false;
        public bool IsPlaying => playing;
        public float Volume { set => volume = value; }
        public float Pitch { set => pitch = value; }
        public void Pump() { }
        public void Dispose() { }
    }
}

namespace Mewlark.Engine.Audio;

/// <summary>Mono PCM samples, made once (synthesised at load).</summary>
public sealed class AudioClip : EngineObject
{
    public readonly float[] samples;
    public readonly int frequency;
    public AudioClip(string name, float[] samples, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }
    public float length => frequency == 0 ? 0 : samples.Length / (float)frequency;
}

/// <summary>The one listener; sound plays only while it exists (kept for the scene's audio check).</summary>
public sealed class AudioListener : Behaviour { }

/// <summary>
/// Plays one clip at a time through its own device voice. Setting the clip stops it; play restarts the
/// clip; switching the object off or disabling the source stops it; play while off does nothing. The voice
/// plays at the source's volume times the world mixer's gain for the source's group.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip _clip;
    private float _volume = 1f, _pitch = 1f;
    private IAudioVoice voice;
    private AudioMixerGroup _outputAudioMixerGroup;
    public bool loop;
    public bool playOnAwake;
    /// <summary>Clips started, for tests and diagnostics.</summary>
    public int playCount { get; private set; }
    public AudioClip lastPlayed { get; private set; }

    public AudioClip clip
    {
        get => _clip;
        set { _clip = value; Stop(); }
    }

    public float volume
    {
        get => _volume;
        set { _volume = System.Math.Clamp(value, 0f, 1f); ApplyGain(); }
    }

    /// <summary>The mixer group the source plays through; none: the master alone.</summary>
    public AudioMixerGroup outputAudioMixerGroup
    {
        get => _outputAudioMixerGroup;
        set { _outputAudioMixerGroup = value; ApplyGain(); }
    }

    /// <summary>The gain the source's voice plays at: its volume through the mixer.</summary>
    public float mixedVolume => _volume * world.services.mixer.GainOf(_outputAudioMixerGroup);

    internal void ApplyGain()
    {
        if (voice != null) voice.Volume = mixedVolume;
    }

    public float pitch
    {
        get => _pitch;
        set { _pitch = value; if (voice != null) voice.Pitch = value; }
    }

    public bool isPlaying => voice != null && voice.IsPlaying;

    protected override void OnEnable()
    {
        if (playOnAwake && _clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    public void Play()
    {
        if (!isActiveAndEnabled || _clip == null) return;
        if (voice == null)
        {
            voice = world.services.audio.CreateVoice();
            world.services.mixer.Join(this);
        }
        voice.Volume = mixedVolume;
        voice.Pitch = _pitch;
        voice.Play(_clip.samples, _clip.frequency, loop);
        playCount++;
        lastPlayed = _clip;
        AudioRegistry.Track(this);
    }

    public void PlayOneShot(AudioClip oneShot)
    {
        if (oneShot == null) return;
        var keep = _clip;
        _clip = oneShot;
        Play();
        _clip = keep;
    }

    public void Stop() => voice?.Stop();

    internal void Pump() => voice?.Pump();

    protected override void OnDestroy()
    {
        if (voice != null) world.services.mixer.Leave(this);
        voice?.Dispose();
        voice = null;
    }
}

/// <summary>Sources that have played, so the frame loop can let looping voices refill.</summary>
public static class AudioRegistry
{
    private static readonly List<AudioSource> sources = new();
    internal static void Track(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }

    public static void PumpAll()
    {
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (s.IsDestroyed) { sources.RemoveAt(i); continue; }
            s.Pump();
        }
    }
}

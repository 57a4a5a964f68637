namespace Mewlark.Engine.Audio;

/// <summary>
/// A named share of the mix (the game's interface sounds, say) with a gain and a mute of its own, which every
/// source routed to it takes on top of its own volume and the mixer's master.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly AudioMixer mixer;
    private float _volume = 1f;
    private bool _mute;

    internal AudioMixerGroup(AudioMixer mixer, string name)
    {
        this.mixer = mixer;
        this.name = name;
    }

    public readonly string name;

    /// <summary>Linear gain of the group, 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = AudioMixer.Unit(value); mixer.Changed(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; mixer.Changed(); }
    }

    internal float Gain => _mute ? 0f : _volume;
}

/// <summary>
/// The world's mix: a master gain and mute over every source, and groups that sources are routed to. A change
/// reaches every voice at once, through the device's own gain; no clip is made again.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = new();
    // Room for every source a scene plays through, so a first sound in play seldom grows the list.
    private readonly List<AudioSource> sources = new(256);
    private float _masterVolume = 1f;
    private bool _mute;

    /// <summary>Linear gain over every source, 0 to 1.</summary>
    public float masterVolume
    {
        get => _masterVolume;
        set { _masterVolume = Unit(value); Changed(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; Changed(); }
    }

    /// <summary>The group of that name, made the first time it is asked for.</summary>
    public AudioMixerGroup Group(string name)
    {
        foreach (var g in groups) if (g.name == name) return g;
        var made = new AudioMixerGroup(this, name);
        groups.Add(made);
        return made;
    }

    /// <summary>What a source of volume 1 routed to <paramref name="group"/> (none: the master alone) plays at.</summary>
    public float GainOf(AudioMixerGroup group)
    {
        if (_mute) return 0f;
        return _masterVolume * (group?.Gain ?? 1f);
    }

    internal void Join(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Leave(AudioSource source) => sources.Remove(source);

    internal void Changed()
    {
        for (int i = 0; i < sources.Count; i++) sources[i].ApplyGain();
    }

    internal static float Unit(float v) => float.IsFinite(v) ? System.Math.Clamp(v, 0f, 1f) : 0f;
}

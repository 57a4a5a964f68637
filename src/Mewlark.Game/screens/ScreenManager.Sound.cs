using Mewlark.Engine.Platform;

namespace Mewlark.Game.Screens;

/// <summary>
/// The owner's sound options: the loudness of every sound, a mute, and a switch for the interface's own sounds
/// (click, unlock, shutter), applied through the world's audio mixer and stored at once.
/// </summary>
public sealed partial class ScreenManager
{
    public const string KeyVolume = "Volume";
    public const string KeyMute = "Mute";
    public const string KeyInterfaceSounds = "InterfaceSounds";
    public const int DefaultVolume = 80, MaxVolume = 100;
    /// <summary>The mixer group of the click, unlock and shutter sounds.</summary>
    public const string InterfaceGroup = "Interface";

    public ButtonToggle toggleMute;
    public ButtonToggle toggleInterfaceSounds;
    private int _volume = DefaultVolume;
    private bool _mute;
    private bool _interfaceSounds = true;

    /// <summary>Loudness of every sound, 0 to 100 (stored under "Volume").</summary>
    public int volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, MaxVolume);
            Prefs.SetInt(KeyVolume, _volume);
            world.services.mixer.masterVolume = VolumeGain(_volume);
        }
    }

    /// <summary>Every sound silenced (stored under "Mute" as 1 or 0); the volume is kept for later.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Prefs.SetInt(KeyMute, value ? 1 : 0);
            world.services.mixer.mute = value;
        }
    }

    /// <summary>The click, unlock and shutter sounds on (stored under "InterfaceSounds" as 1 or 0).</summary>
    public bool interfaceSounds
    {
        get => _interfaceSounds;
        set
        {
            _interfaceSounds = value;
            Prefs.SetInt(KeyInterfaceSounds, value ? 1 : 0);
            InterfaceSounds(world).mute = !value;
        }
    }

    /// <summary>
    /// The gain a volume plays at. Loudness is heard on a logarithmic scale, so the square keeps the slider's
    /// middle sounding like half: 50 plays at a quarter of the full amplitude (−12 dB).
    /// </summary>
    public static float VolumeGain(int volume)
    {
        float v = Math.Clamp(volume, 0, MaxVolume) / (float)MaxVolume;
        return v * v;
    }

    /// <summary>The mixer group the interface's sources play through.</summary>
    public static Engine.Audio.AudioMixerGroup InterfaceSounds(World world) => world.services.mixer.Group(InterfaceGroup);

    /// <summary>Bound to the mute switch.</summary>
    public void SetMute()
    {
        if (toggleMute != null) mute = toggleMute.isOn;
    }

    /// <summary>Bound to the interface sounds switch.</summary>
    public void SetInterfaceSounds()
    {
        if (toggleInterfaceSounds != null) interfaceSounds = toggleInterfaceSounds.isOn;
    }

    /// <summary>Start-up: the stored sound options into the mixer and onto their switches.</summary>
    private void LoadSoundOptions()
    {
        volume = Prefs.GetInt(KeyVolume, DefaultVolume);
        mute = Prefs.GetInt(KeyMute, 0) > 0;
        interfaceSounds = Prefs.GetInt(KeyInterfaceSounds, 1) > 0;
        // The switches show their state from their first frame on.
        if (toggleMute != null) toggleMute.isOn = mute;
        if (toggleInterfaceSounds != null) toggleInterfaceSounds.isOn = interfaceSounds;
    }
}

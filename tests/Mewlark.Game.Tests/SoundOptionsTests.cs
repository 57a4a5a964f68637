/*
 * Checks how the volume, mute and interface sound options travel from the screen manager to the
 * settings store and, through the mixer, to voices already playing. Make builds a world with both
 * sounds started and returns it as a Rig, whose VoiceOf finds the backend voice that carries a
 * clip. Tests change the manager's options and compare voice gains and stored values. Two calls to
 * Make with one store act as a restart.
 */
using Mewlark.Engine.Audio;
using Mewlark.Engine.Platform;
using Mewlark.Game.Screens;

namespace Mewlark.Game.Tests;

/// <summary>
/// The owner's sound options on a screen manager whose own source (click, unlock) plays through the interface
/// group, beside a prey's looping rustle at volume 0.5 that was already playing when the options changed.
/// </summary>
public sealed class SoundOptionsTests : IDisposable
{
    /// <summary>
    /// A test may make several worlds; they stay alive together until Dispose.
    /// </summary>
    private readonly List<TestWorld> worlds = new();
    private static readonly AudioClip Click = new("click", new float[16], AudioFormat.SampleRate);
    private static readonly AudioClip Rustle = new("rustle", new float[32], AudioFormat.SampleRate);

    private sealed class Rig
    {
        public TestWorld t;
        public ScreenManager manager;
        public AudioSource prey;

        /// <summary>
        /// Voices are told apart by their samples, so the two clips need arrays of their own.
        /// Single throws when no voice, or more than one, last played the clip.
        /// </summary>
        public NullAudioBackend.NullVoice VoiceOf(AudioClip clip) =>
            ((NullAudioBackend)t.world.services.audio).voices.Single(v => v.lastSamples == clip.samples);
    }

    private Rig Make(MemorySettingsStore store = null)
    {
        var t = new TestWorld(store: store);
        worlds.Add(t);
        var go = new GameObject("Manager");
        // The manager's source is routed to the interface group; the prey's source is not, which
        // is why the interface option leaves the rustle alone.
        go.AddComponent<AudioSource>().outputAudioMixerGroup = ScreenManager.InterfaceSounds(t.world);
        var manager = go.AddComponent<ScreenManager>();
        manager.btnSound = Click;
        manager.unlockSound = Click;
        var prey = new GameObject("Prey").AddComponent<AudioSource>();
        prey.clip = Rustle;
        prey.loop = true;
        prey.volume = 0.5f;
        t.world.Load(typeof(ScreenManager));
        t.Step();
        prey.Play();
        // Both sounds are started before the rig is returned, so a test's option changes act on
        // voices in use.
        manager.BtnSound();
        return new Rig { t = t, manager = manager, prey = prey };
    }

    public void Dispose() { foreach (var t in worlds) t.Dispose(); }

    [Theory]
    [InlineData(0, false, 0f, 0f)]
    [InlineData(50, false, 0.125f, 0.25f)]
    [InlineData(80, false, 0.32f, 0.64f)]
    [InlineData(100, false, 0.5f, 1f)]
    [InlineData(100, true, 0f, 0f)]
    [InlineData(50, true, 0f, 0f)]
    public void VolumeAndMuteReachEveryVoiceThroughTheMixer(int volume, bool mute, float preyGain, float clickGain)
    {
        // The gain is the square of the volume fraction: 50 gives 0.5² = 0.25 for the click, and
        // the rustle's own 0.5 halves that to 0.125. Mute brings both to zero whatever the volume.
        var r = Make();
        r.manager.volume = volume;
        r.manager.mute = mute;
        // Both voices were started before the change: the mixer reaches them where they play.
        Assert.Equal(preyGain, r.VoiceOf(Rustle).volume, 5);
        Assert.Equal(clickGain, r.VoiceOf(Click).volume, 5);
        // Still one play: the gain changed on the running voice without starting it again.
        Assert.Equal(1, r.VoiceOf(Rustle).plays);
        // A clip started after the change plays at the same gain.
        r.manager.BtnSound();
        Assert.Equal(clickGain, r.VoiceOf(Click).volume, 5);
        Assert.Equal(volume, r.t.settings.GetInt("Volume"));
        Assert.Equal(mute ? 1 : 0, r.t.settings.GetInt("Mute"));
    }

    [Fact]
    public void AFreshStartPlaysAtEightyWithEverySoundOn()
    {
        var r = Make();
        Assert.Equal(80, r.manager.volume);
        Assert.False(r.manager.mute);
        Assert.True(r.manager.interfaceSounds);
        // With nothing stored the volume is 80, so 0.8² = 0.64, halved to 0.32 for the rustle.
        Assert.Equal(0.32f, r.VoiceOf(Rustle).volume, 5);
        Assert.Equal(0.64f, r.VoiceOf(Click).volume, 5);
    }

    [Fact]
    public void InterfaceSoundsOffSilencesTheClickAloneAndOnBringsItBackAtTheVolume()
    {
        var r = Make();
        r.manager.volume = 100;
        r.manager.interfaceSounds = false;
        Assert.Equal(0f, r.VoiceOf(Click).volume);
        Assert.Equal(0.5f, r.VoiceOf(Rustle).volume, 5);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, r.t.settings.GetInt("InterfaceSounds", -1));
        // Muting and unmuting everything leaves the interface group silenced.
        r.manager.mute = true;
        r.manager.mute = false;
        Assert.Equal(0f, r.VoiceOf(Click).volume);
        r.manager.interfaceSounds = true;
        Assert.Equal(1f, r.VoiceOf(Click).volume, 5);
        Assert.Equal(1, r.t.settings.GetInt("InterfaceSounds", -1));
    }

    [Theory]
    [InlineData(35, 1, 0, 0.1225f)]
    [InlineData(100, 0, 0, 1f)]
    [InlineData(0, 0, 1, 0f)]
    public void TheOptionsSurviveARestartAndReachTheMixerBeforeAnySound(int volume, int mute, int interfaceSounds, float gain)
    {
        var store = new MemorySettingsStore();
        var first = Make(store);
        first.manager.volume = volume;
        first.manager.mute = mute == 1;
        first.manager.interfaceSounds = interfaceSounds == 1;

        // The second manager gets its options only from the shared store; the test sets none on
        // it.
        var second = Make(store);
        Assert.Equal(volume, second.manager.volume);
        Assert.Equal(mute == 1, second.manager.mute);
        Assert.Equal(interfaceSounds == 1, second.manager.interfaceSounds);
        var mixer = second.t.world.services.mixer;
        // Mute is kept apart from the volume: in the first row the master stays at 0.35² = 0.1225
        // while the voices are silent.
        Assert.Equal(gain, mixer.masterVolume, 5);
        Assert.Equal(mute == 1, mixer.mute);
        Assert.Equal(mute == 1 ? 0f : gain * 0.5f, second.VoiceOf(Rustle).volume, 5);
        Assert.Equal(mute == 1 || interfaceSounds == 0 ? 0f : gain, second.VoiceOf(Click).volume, 5);
    }

    [Theory]
    [InlineData(-20, 0)]
    [InlineData(250, 100)]
    public void AHandEditedVolumeOutOfRangeIsBroughtBack(int stored, int volume)
    {
        var store = new MemorySettingsStore();
        store.SetInt("Volume", stored);
        var r = Make(store);
        Assert.Equal(volume, r.manager.volume);
        // The corrected value is also written back, so the store no longer holds the number out of
        // range.
        Assert.Equal(volume, store.GetInt("Volume"));
    }

    [Theory]
    [InlineData(-1000f, 0)]
    [InlineData(-200f, 0)]
    [InlineData(-198f, 1)] // 0.5 % along rounds up to 1
    [InlineData(-2f, 50)]
    [InlineData(0f, 50)]
    [InlineData(70f, 68)]
    [InlineData(200f, 100)]
    [InlineData(450f, 100)] // a finger past the end keeps it at the end
    public void ThePlaceAlongTheTrackGivesTheVolume(float localX, int volume)
    {
        var t = new TestWorld();
        worlds.Add(t);
        var slider = new GameObject("Volume", null, ui: true).AddComponent<VolumeSlider>();
        // Reach is half the track, which runs from -200 to 200. The volume is (x + 200) / 400 *
        // 100, so 70 gives 67.5 and comes out as 68. Rounding halves to even would turn the 0.5 at
        // -198 into 0, not 1.
        slider.reach = 200f;
        Assert.Equal(volume, slider.ValueAt(localX));
    }
}

/*
 * Checks how master, group and source volume and the two mutes combine into the volume that a
 * voice of the null audio backend ends up with. A helper puts one playing source into the world
 * and returns it with its voice; the tests then change the mixer and read the voice directly,
 * without stepping the world in between. Each test gets its own world, disposed afterwards.
 */
using Mewlark.Engine;
using Mewlark.Engine.Audio;

namespace Mewlark.Engine.Tests;

/// <summary>The world's mixer: master, groups and each source's own volume multiply on the device voice.</summary>
public sealed class AudioMixerTests : IDisposable
{
    private readonly World world = new();
    private static readonly AudioClip Clip = new("tone", new float[8], AudioFormat.SampleRate);
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Takes the newest voice in the backend's list, so it must be read straight after Play, before
    /// another source starts.
    /// </summary>
    private (AudioSource source, NullAudioBackend.NullVoice voice) Playing(string name, float volume, AudioMixerGroup group)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.clip = Clip;
        source.volume = volume;
        source.outputAudioMixerGroup = group;
        world.Load();
        source.Play();
        return (source, ((NullAudioBackend)world.services.audio).voices[^1]);
    }

    /// <summary>
    /// Third row: 0.5 × 0.25 × 0.4 = 0.05 in the group, 0.5 × 0.8 = 0.4 outside it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, false, 0.4f, 0.8f)]
    [InlineData(0.5f, 1f, false, false, 0.2f, 0.4f)]
    [InlineData(0.5f, 0.25f, false, false, 0.05f, 0.4f)]
    [InlineData(1f, 1f, true, false, 0f, 0.8f)]
    [InlineData(1f, 1f, false, true, 0f, 0f)]
    [InlineData(2f, -1f, false, false, 0f, 0.8f)] // out of range: brought into [0, 1]
    public void MasterGroupAndSourceVolumesMultiply(float master, float groupVolume, bool groupMute, bool mute, float inGroup, float alone)
    {
        var mixer = world.services.mixer;
        var group = mixer.Group("Interface");
        var a = Playing("inGroup", 0.4f, group);
        var b = Playing("alone", 0.8f, null);
        mixer.masterVolume = master;
        group.volume = groupVolume;
        group.mute = groupMute;
        mixer.mute = mute;
        Assert.Equal(inGroup, a.voice.volume, 5);
        Assert.Equal(alone, b.voice.volume, 5);
        Assert.Same(group, mixer.Group("Interface"));
        // The source's own volume changes on top of the mix.
        a.source.volume = 0.2f;
        // 0.2 is half of the 0.4 set at the start, so the expected volume halves too, and a muted
        // row stays at 0.
        Assert.Equal(inGroup / 2, a.voice.volume, 5);
    }

    [Fact]
    public void ASourceMovedToAGroupTakesItsGainAndADestroyedOneIsLeftOut()
    {
        var mixer = world.services.mixer;
        var quiet = mixer.Group("Quiet");
        quiet.volume = 0.5f;
        var (source, voice) = Playing("s", 1f, null);
        Assert.Equal(1f, voice.volume);
        source.outputAudioMixerGroup = quiet;
        Assert.Equal(0.5f, voice.volume);
        EngineObject.Destroy(source);
        world.Step(0.016f);
        // No mix gives -1, so any later write by the mixer would show.
        voice.volume = -1f;
        mixer.masterVolume = 0.3f; // reaches no voice of a destroyed source
        Assert.Equal(-1f, voice.volume);
    }
}

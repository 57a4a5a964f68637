using Mewlark.Engine.Audio;
using Mewlark.Desktop.Sdl;

namespace Mewlark.Desktop.Tests;

[Collection(SdlCollection.Name)]
public class SdlAudioBackendTests
{
    [Fact]
    public void VoicesPlayStopLoopAndGoAwayOnTheDummyDevice()
    {
        using var audio = SdlAudioBackend.Open(headless: true);
        Assert.False(audio.IsSilent);
        Assert.Equal("dummy", audio.DriverName);
        Assert.Equal(AudioFormat.SampleRate, audio.DeviceRate);

        var clip = new float[AudioFormat.SampleRate]; // a second: far longer than the test
        using var voice = audio.CreateVoice();
        Assert.False(voice.IsPlaying);
        voice.Volume = 0.5f;
        voice.Pitch = 500f; // clamped, not refused
        voice.Pitch = 1f;
        voice.Play(clip, AudioFormat.SampleRate, loop: false);
        Assert.True(voice.IsPlaying);
        voice.Play(clip, 44100, loop: false); // another rate is converted, not refused
        Assert.True(voice.IsPlaying);
        voice.Stop();
        Assert.False(voice.IsPlaying);

        // A loop far shorter than a frame keeps playing as it is pumped.
        voice.Play(new float[64], 22050, loop: true);
        for (int i = 0; i < 5; i++) { audio.PumpAll(); Assert.True(voice.IsPlaying); }
        voice.Play(Array.Empty<float>(), 22050, loop: true);
        Assert.False(voice.IsPlaying);

        var other = audio.CreateVoice();
        Assert.Equal(2, audio.VoiceCount);
        other.Dispose();
        other.Dispose();
        Assert.Equal(1, audio.VoiceCount);
        other.Play(clip, AudioFormat.SampleRate, loop: false); // a freed voice ignores requests
        Assert.False(other.IsPlaying);
    }
}

namespace Mewlark.Engine.Audio;

/// <summary>
/// The rate the mixer runs at. Clips are made at it too, so nothing is resampled on the way to the
/// device, and 48 kHz keeps the band up to 20 kHz clean, which the high chirps and rustles cats
/// respond to need.
/// </summary>
public static class AudioFormat
{
    public const int SampleRate = 48000;
}

namespace Mewlark.Scene.Audio;

/// <summary>
/// A finished synthesised sound: mono samples at <see cref="SampleRate"/>, the group it was levelled
/// for, and the samples where it strikes on purpose (a struck bell, a click), so an analysis of steps
/// in the waveform can tell an attack from a fault.
/// </summary>
public sealed record SynthClip(float[] Samples, SoundGroup Group, IReadOnlyList<int> Attacks)
{
    public int SampleRate => Synth.SampleRate;
    public double Seconds => Samples.Length / (double)SampleRate;
}

namespace Mewlark.Scene.Audio;

/// <summary>
/// Where a sound sits in the mix. Every clip of a group is normalised to the group's loudness, so a new
/// sound lands at the level of its neighbours whatever its shape.
/// </summary>
public enum SoundGroup
{
    /// <summary>Buttons, the key lock and the shutter: heard by the owner, kept under the prey.</summary>
    Interface,
    /// <summary>What a prey does: touched, showing up, hitting a wall. The loudest group.</summary>
    Touch,
    /// <summary>Background movement (water lapping, seeds let go on their own), meant to sit under the scene.</summary>
    Ambient,
}

public static class SoundLevels
{
    /// <summary>Target loudness of the loudest 100 ms (K-weighted, LUFS) of a clip in <paramref name="group"/>.</summary>
    public static double Target(SoundGroup group) => group switch
    {
        SoundGroup.Interface => -20,
        SoundGroup.Touch => -16,
        SoundGroup.Ambient => -24,
        _ => throw new ArgumentOutOfRangeException(nameof(group), group, "No such sound group."),
    };

    /// <summary>
    /// Highest sample after normalisation (-1 dBFS): headroom for the resampler when a clip plays at
    /// another pitch, and for a few voices overlapping.
    /// </summary>
    public const float Ceiling = 0.89f;

    /// <summary>Samples below this (-80 dBFS) are silence; a clip ends at its last louder sample.</summary>
    public const float Silence = 1e-4f;
}

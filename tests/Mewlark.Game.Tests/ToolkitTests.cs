/*
 * Checks two small components, each in its own TestWorld: AudioSourceSwitch through the enabled
 * flag of the audio source beside it, and _DevLogger through the lines it leaves in the memory
 * log.
 */
using Mewlark.Game.Toolkit;

namespace Mewlark.Game.Tests;

/// <summary>The toolkit's behaviours that no stage places yet still do what a scene would place them for.</summary>
public sealed class ToolkitTests
{
    [Fact]
    public void AnAudioSourceSwitchSilencesItsSourceWhenItsObjectGoesOffUntilSomethingTurnsItOn()
    {
        using var t = new TestWorld();
        var go = new GameObject("Chime");
        var audio = go.AddComponent<AudioSource>();
        go.AddComponent<AudioSourceSwitch>();
        t.Step();
        Assert.True(audio.enabled);

        // Off and on with no frame between: coming back on must not restore the source.
        go.SetActive(false);
        go.SetActive(true);
        t.Step();
        Assert.False(audio.enabled);

        audio.enabled = true;
        t.Step();
        Assert.True(audio.enabled);
    }

    [Fact]
    public void ADevLoggerLogsItsObjectGoingOnAndOffAndItsLayoutAtStart()
    {
        using var t = new TestWorld();
        var go = new GameObject("Panel");
        go.AddComponent<_DevLogger>();
        t.Step();
        go.SetActive(false);
        go.SetActive(true);

        // The layout line comes once, from the step before the object goes off; the second
        // enabling adds none. The filter drops unrelated log lines, so the exact order can be
        // compared.
        Assert.Equal(
        [
            "////////////////////////////Panel enabled",
            "_________________ screen size1080 rect <0, 0> canvas 1",
            "////////////////////////////Panel disabled",
            "////////////////////////////Panel enabled",
        ], t.log.lines.Where(static l => l.Contains("Panel") || l.StartsWith("_____")));
    }
}

namespace Mewlark.Game.Prey;

/// <summary>On a seed's burst: a random burst sound each time it appears, the third one an octave down.</summary>
public class ParticleTouchDandelion : Behaviour
{
    public AudioSource audio;
    public AudioClip[] touchSounds = Array.Empty<AudioClip>();

    protected override void Awake() => audio = GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (audio == null || touchSounds.Length == 0) return;
        int i = Random.Range(0, touchSounds.Length);
        audio.pitch = i == 2 ? 0.5f : 1f;
        audio.clip = touchSounds[i];
        audio.Play();
    }
}

namespace Mewlark.Game.Toolkit;

/// <summary>Disables the object's audio source whenever the object is disabled, so it stays silent until something enables it.</summary>
public class AudioSourceSwitch : Behaviour
{
    public AudioSource audio;

    protected override void Awake()
    {
        audio = GetComponent<AudioSource>();
    }

    protected override void OnDisable()
    {
        if (EngineObject.Alive(audio)) audio.enabled = false;
    }
}

namespace Deepclaw.Engine.Audio;

/// <summary>Makes the sounds of audio sources heard. Volume, mute and loop are read from the source.</summary>
public interface IAudioBackend
{
    /// <summary>Plays a clip for the source: a one-shot overlaps whatever the source plays, otherwise it replaces the source's clip.</summary>
    void Play(AudioSource source, AudioClip clip, bool oneShot);

    /// <summary>Silences everything the source plays.</summary>
    void Silence(AudioSource source);

    /// <summary>The source's volume, mute or loop flag changed.</summary>
    void SettingsChanged(AudioSource source);
}

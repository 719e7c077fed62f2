namespace Deepclaw.Engine.Audio;

/// <summary>The headless backend: nothing is heard, every play is recorded for tests and the driver.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioPlay> plays = [];

    public IReadOnlyList<AudioPlay> Plays => plays;

    public int StopCount { get; private set; }

    public void Play(AudioSource source, AudioClip clip, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        plays.Add(new AudioPlay(clip.Name, oneShot, source, source.World.Time.RealTimeSinceStart, source.Mute, source.Volume));
    }

    public void Stop(AudioSource source) => StopCount++;

    public void SettingsChanged(AudioSource source)
    {
    }

    public void Clear()
    {
        plays.Clear();
        StopCount = 0;
    }
}

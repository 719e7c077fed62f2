namespace Deepclaw.Engine.Audio;

/// <summary>
/// The headless backend: nothing is heard, every play is recorded for tests and the driver. Only the latest
/// plays are kept (between half the capacity and the capacity), so a session of hours keeps flat memory.
/// </summary>
public sealed class RecordingAudioBackend(int capacity = RecordingAudioBackend.DefaultCapacity) : IAudioBackend
{
    public const int DefaultCapacity = 4096;

    private readonly List<AudioPlay> plays = [];

    /// <summary>The latest plays, oldest first.</summary>
    public IReadOnlyList<AudioPlay> Plays => plays;

    public int StopCount { get; private set; }

    public void Play(AudioSource source, AudioClip clip, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        // The older half goes at once, so keeping the list short costs no more than adding to it.
        if (plays.Count >= capacity) plays.RemoveRange(0, plays.Count - capacity / 2);
        plays.Add(new AudioPlay(clip.Name, oneShot, source, source.World.Time.RealTimeSinceStart, source.Mute, source.Volume));
    }

    public void Silence(AudioSource source) => StopCount++;

    public void SettingsChanged(AudioSource source)
    {
    }

    public void Clear()
    {
        plays.Clear();
        StopCount = 0;
    }
}

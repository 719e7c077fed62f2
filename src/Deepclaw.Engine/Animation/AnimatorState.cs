namespace Deepclaw.Engine.Animation;

/// <summary>A named motion: tracks over a duration, played once (held at its ends) or looping.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimationTrack> tracks = [];

    public AnimatorState(string name, float duration, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(duration > 0)) throw new ArgumentOutOfRangeException(nameof(duration), "A state lasts longer than zero seconds.");
        Name = name;
        Duration = duration;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds at speed 1.</summary>
    public float Duration { get; }

    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public AnimatorState Track(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }
}

namespace Deepclaw.Engine.Animation;

/// <summary>
/// One property of one object over time, linear between keyframes and held before the first and after
/// the last. The target is found by a path of child names from the animator's object ("" = the object
/// itself); a single name not among the children is searched for among all descendants.
/// </summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] keys;

    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one keyframe.", nameof(keys));
        Path = path;
        Property = property;
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => keys;

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            var next = keys[i];
            if (time > next.Time) continue;
            var previous = keys[i - 1];
            var span = next.Time - previous.Time;
            return span <= 0 ? next.Value : previous.Value + (next.Value - previous.Value) * ((time - previous.Time) / span);
        }
        return keys[^1].Value;
    }
}

namespace Deepclaw.Engine.Audio;

/// <summary>A sound by name; the desktop backend finds its samples by that name.</summary>
public sealed class AudioClip(string name, float length)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>Length in seconds.</summary>
    public float Length { get; } = length >= 0 ? length : throw new ArgumentOutOfRangeException(nameof(length));

    public override string ToString() => Name;
}

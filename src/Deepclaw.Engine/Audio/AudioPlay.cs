namespace Deepclaw.Engine.Audio;

/// <summary>One recorded play: what sounded, through which source, at which real time since start.</summary>
public sealed record AudioPlay(string ClipName, bool OneShot, AudioSource Source, double Time, bool Muted, float Volume);

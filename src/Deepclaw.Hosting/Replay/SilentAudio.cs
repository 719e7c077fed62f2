using Deepclaw.Engine.Audio;

namespace Deepclaw.Hosting.Replay;

/// <summary>A replay plays no sound and keeps no list of what it would have played.</summary>
internal sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source, AudioClip clip, bool oneShot) { }
    public void Silence(AudioSource source) { }
    public void SettingsChanged(AudioSource source) { }
}

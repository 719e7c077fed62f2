using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Audio;

/// <summary>
/// Plays clips through the world's audio backend. Sound runs in real time (a frozen game still sounds);
/// switching the component or its object off stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private bool mute;
    private bool loop;
    private bool looping;
    private double clipUntil = double.NegativeInfinity;
    private double oneShotsUntil = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }

    /// <summary>Plays <see cref="Clip"/> whenever the source is switched on (its object created or activated). Off unless the scene asks.</summary>
    public bool PlayOnAwake { get; set; }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            Changed();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            Changed();
        }
    }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            if (volume == clamped) return;
            volume = clamped;
            Changed();
        }
    }

    /// <summary>True while the clip or a one-shot still sounds (a looping clip until stopped). Muted sources still play.</summary>
    public bool IsPlaying => IsInWorld && (looping || World.Time.RealTimeSinceStart < Math.Max(clipUntil, oneShotsUntil));

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what the source played before (one-shots go on).</summary>
    public void Play()
    {
        if (Clip == null || !IsInWorld || !IsActiveAndEnabled) return;
        looping = loop;
        clipUntil = World.Time.RealTimeSinceStart + Clip.Length;
        World.Audio.Play(this, Clip, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever the source plays.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsInWorld || !IsActiveAndEnabled) return;
        oneShotsUntil = Math.Max(oneShotsUntil, World.Time.RealTimeSinceStart + clip.Length);
        World.Audio.Play(this, clip, oneShot: true);
    }

    public void Stop()
    {
        var wasPlaying = IsPlaying;
        looping = false;
        clipUntil = oneShotsUntil = double.NegativeInfinity;
        if (wasPlaying) World.Audio.Silence(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    private void Changed()
    {
        if (IsInWorld) World.Audio.SettingsChanged(this);
    }
}

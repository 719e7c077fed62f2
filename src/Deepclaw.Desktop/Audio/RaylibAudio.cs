/*
 * Turns the engine's audio sources and clips into raylib playback. The constructor opens the
 * device and synthesises the whole SoundCatalog; the other methods then only choose, start, stop
 * and adjust voices loaded there. Sounds and music take separate paths: a non-one-shot sound is
 * remembered in a map from source to voice, while the single music stream remembers the one source
 * that owns it. Update has to run each frame, because it feeds the music stream and restarts
 * looping sounds. Without a ready device, calls do no playback work.
 */
using System.Runtime.InteropServices;
using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Diagnostics;
using Raylib_cs;

namespace Deepclaw.Desktop.Audio;

/// <summary>
/// The world's sound on raylib's audio device, with the clips synthesised at start. One-shots overlap
/// through a few aliases of each sound; a source's own clip replaces what it played; the music streams
/// and loops without a seam. Without an audio device everything is silent and the log says so once.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Four plays of one sound can overlap; the fifth takes the first voice again and restarts it.
    /// </summary>
    private const int VoicesPerSound = 4;
    private readonly Dictionary<string, Sound[]> sounds = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> nextVoice = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds non-one-shot sounds only, so one-shots cannot be stopped or adjusted once started.
    /// </summary>
    private readonly Dictionary<AudioSource, Sound> playing = [];
    /// <summary>
    /// Scratch list for Update, kept as a field so that no new list is allocated each frame.
    /// </summary>
    private readonly List<AudioSource> finished = [];
    /// <summary>
    /// Names already warned about, so a missing sound played repeatedly logs one line.
    /// </summary>
    private readonly HashSet<string> unknown = [];
    private readonly Log log;
    private Music music;
    /// <summary>
    /// Native copy of the music's WAV bytes; a non-zero pointer also means that the music stream
    /// was loaded.
    /// </summary>
    private IntPtr musicData;
    private AudioSource? musicSource;
    private bool disposed;
    /// <summary>
    /// Records that InitAudioDevice was called, so Dispose closes the device even when it never
    /// became ready.
    /// </summary>
    private bool opened;

    public RaylibAudio(Log log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        if (AudioDeviceCheck.MayHaveDevice(Environment.GetEnvironmentVariable))
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
            opened = true;
        }
        // Reached with Ready false both when the check ruled a device out and when opening it
        // failed.
        if (!Ready)
        {
            log.Warning("No audio device: the game runs silently.");
            return;
        }
        foreach (var (name, make) in SoundCatalog.All)
        {
            var bytes = WavFile.Encode(make(), Synth.DefaultSampleRate);
            if (name == SoundCatalog.Music) LoadMusic(bytes);
            else LoadSound(name, bytes);
        }
    }

    /// <summary>False when the machine has no audio device (then nothing sounds).</summary>
    public bool Ready { get; }

    private bool silenced;

    public void Play(AudioSource source, AudioClip clip, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        if (!Ready) return;
        // Music is tested first because it is never put into the sounds dictionary and would be
        // reported as unknown.
        if (string.Equals(clip.Name, SoundCatalog.Music, StringComparison.OrdinalIgnoreCase))
        {
            PlayMusic(source);
            return;
        }
        if (!sounds.TryGetValue(clip.Name, out var voices))
        {
            if (unknown.Add(clip.Name)) log.Warning("No sound named '{0}'; it stays silent.", clip.Name);
            return;
        }
        // Stops the source's earlier sound, or the music if it owns that, before the new voice is
        // recorded in its place.
        if (!oneShot) Silence(source);
        var index = nextVoice[clip.Name];
        // Voices are handed out in turn: 0, 1, 2, 3, then 0 again.
        nextVoice[clip.Name] = (index + 1) % voices.Length;
        var voice = voices[index];
        Raylib.SetSoundVolume(voice, Loudness(source));
        Raylib.PlaySound(voice);
        if (!oneShot) playing[source] = voice;
    }

    public void Silence(AudioSource source)
    {
        if (!Ready) return;
        if (ReferenceEquals(source, musicSource))
        {
            Raylib.StopMusicStream(music);
            musicSource = null;
        }
        if (playing.Remove(source, out var voice)) Raylib.StopSound(voice);
    }

    /// <summary>
    /// Applies changed volume, mute and, for music, looping to what is already sounding. A sound's
    /// Loop flag needs no push, as Update reads it when the voice ends.
    /// </summary>
    public void SettingsChanged(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Ready) return;
        if (ReferenceEquals(source, musicSource))
        {
            Raylib.SetMusicVolume(music, Loudness(source));
            music.Looping = source.Loop;
        }
        if (playing.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice, Loudness(source));
    }

    /// <summary>Silent while the window is minimised: nobody sees the game, so nobody should hear it.</summary>
    public bool Silenced
    {
        get => silenced;
        set
        {
            // The master volume changes only on a real change of state. Playback goes on while
            // muted, so sound returns further along, not where it was cut.
            if (silenced == value) return;
            silenced = value;
            if (Ready) Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    /// <summary>Once a frame: feeds the music stream, restarts looping sounds, forgets finished ones.</summary>
    public void Update()
    {
        if (!Ready) return;
        if (musicSource != null) Raylib.UpdateMusicStream(music);
        finished.Clear();
        foreach (var (source, voice) in playing)
        {
            // A looping sound starts again in the first frame that finds it stopped, provided its
            // source is alive; otherwise the source is collected and removed after the
            // enumeration.
            if (Raylib.IsSoundPlaying(voice)) continue;
            if (source.Loop && source.IsAlive) Raylib.PlaySound(voice);
            else finished.Add(source);
        }
        foreach (var source in finished) playing.Remove(source);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Ready)
        {
            if (opened) Raylib.CloseAudioDevice();
            return;
        }
        foreach (var voices in sounds.Values)
        {
            // Aliases share the sample data of voice 0, so they go before the sound that owns it.
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        sounds.Clear();
        playing.Clear();
        if (musicData != IntPtr.Zero)
        {
            // The stream reads from musicData, so it must be unloaded before that memory is freed.
            Raylib.UnloadMusicStream(music);
            Marshal.FreeHGlobal(musicData);
            musicData = IntPtr.Zero;
        }
        Raylib.CloseAudioDevice();
    }

    private static float Loudness(AudioSource source) => source.Mute ? 0f : source.Volume;

    /// <summary>
    /// The latest source to play the music becomes its owner; Silence and SettingsChanged from an
    /// earlier owner no longer reach the stream.
    /// </summary>
    private void PlayMusic(AudioSource source)
    {
        if (musicData == IntPtr.Zero) return;
        musicSource = source;
        music.Looping = source.Loop;
        Raylib.SetMusicVolume(music, Loudness(source));
        Raylib.PlayMusicStream(music);
    }

    /// <summary>
    /// The wave is needed only until the sound has been made from it. One sound holds the samples
    /// and three aliases play them independently.
    /// </summary>
    private unsafe void LoadSound(string name, byte[] bytes)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var voices = new Sound[VoicesPerSound];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        sounds[name] = voices;
        nextVoice[name] = 0;
    }

    /// <summary>The stream reads its bytes while it plays, so they live in native memory until the end.</summary>
    private unsafe void LoadMusic(byte[] bytes)
    {
        // Native memory stays at a fixed address after this method returns, which a managed array
        // does not guarantee.
        musicData = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, musicData, bytes.Length);
        ReadOnlySpan<byte> type = ".wav\0"u8;
        fixed (byte* name = type)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)name, (byte*)musicData, bytes.Length);
    }
}

/*
 * Plays one-shot effects through one audio source and looping music through another, with the mute
 * choice applied to both. Awake registers the shared instance, prepares the music source and
 * applies the saved choice, but does not start the music; that takes a call to PlayBGM.
 * ChangeState flips the choice in the save file, and MuteState then reads it back and sets the
 * button pictures and both sources from it.
 */
using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Presentation;

/// <summary>
/// Plays the sound effects (overlapping one-shots) and the looping music, and applies the player's mute choice,
/// which lives in the local save file so it survives restarts.
/// </summary>
public sealed class Sound : Component
{
    public static Sound? Instance { get => GameStatics.Current.sound; private set => GameStatics.Current.sound = value; }

    public AudioSource? sfxAudioSource;
    public AudioSource? bgmAudioSource;
    public AudioClip? clickSound;
    public AudioClip[] collectSound = [];
    public AudioClip[] zapSound = [];
    public AudioClip? boomSound;
    public AudioClip? winSound;
    public AudioClip? gameStart;
    public AudioClip? bgmMusic;
    /// <summary>
    /// The sprites given to both buttons when sound is on and when it is off; SoundSwitchLabel
    /// compares its speaker's sprite with an off sprite to choose its word.
    /// </summary>
    public string on = "";
    public string off = "";
    public Image? button1;
    public Image? button2;
    public LocalSaveData? saveData;

    protected override void Awake()
    {
        // A component that fails the claim stops here, before it can replace Instance or set up a
        // second music source.
        if (!FirstInstance.Claim(Instance, this)) return;
        Instance = this;
        SceneObject.KeepAcrossLoads = true;
        if (sfxAudioSource == null) World.Log.Error("Sound: the SFX audio source is not assigned; it must be assigned.");
        if (bgmAudioSource == null)
        {
            World.Log.Error("Sound: the BGM audio source is not assigned; it must be assigned.");
            return;
        }
        bgmAudioSource.Clip = bgmMusic;
        bgmAudioSource.Loop = true;
        // Applies the saved choice during set-up, so that music started later through PlayBGM
        // already respects it.
        MuteState();
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate being destroyed must leave the registered instance in place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void PlayGameStartSound() => PlayOnce(gameStart);

    public void PlayCollectSound() => PlayOnce(Pick(collectSound));

    public void PlayBoomSound() => PlayOnce(boomSound);

    public void PlayWinSound() => PlayOnce(winSound);

    public void PlayClickSound() => PlayOnce(clickSound);

    public void PlayZapSound() => PlayOnce(Pick(zapSound));

    public void PlayBGM()
    {
        if (bgmMusic == null || bgmAudioSource == null)
        {
            World.Log.Warning("Sound: the BGM audio source or music clip is not assigned.");
            return;
        }
        bgmAudioSource.Play();
    }

    /// <summary>Toggles muting, saves it, and restarts the music (silently when now muted).</summary>
    public void ChangeState()
    {
        var data = LocalSaveSystem.Load(World.Application, World.Notices);
        data.userSoundMutePrefrence = !data.userSoundMutePrefrence;
        // The save has to come before MuteState, which takes the choice from the file and not from
        // this object; in the other order the old setting would be applied again.
        LocalSaveSystem.Save(World.Application, data);
        MuteState();
        PlayBGM();
    }

    public void MuteState()
    {
        saveData = LocalSaveSystem.Load(World.Application, World.Notices);
        var muted = saveData.userSoundMutePrefrence;
        var picture = muted ? off : on;
        if (button1 != null) button1.Sprite = picture;
        if (button2 != null) button2.Sprite = picture;
        // Muting silences the sources without stopping them, so playback calls need no mute check
        // of their own.
        if (sfxAudioSource != null) sfxAudioSource.Mute = muted;
        if (bgmAudioSource != null) bgmAudioSource.Mute = muted;
    }

    private AudioClip? Pick(AudioClip[] clips) => clips[World.CosmeticRandom.Range(0, clips.Length)];

    private void PlayOnce(AudioClip? clip)
    {
        if (sfxAudioSource == null)
        {
            World.Log.Warning("Sound: the SFX audio source is not assigned or missing.");
            return;
        }
        // A missing clip is skipped without a word, unlike a missing source, which is logged
        // above.
        if (clip != null) sfxAudioSource.PlayOneShot(clip);
    }
}

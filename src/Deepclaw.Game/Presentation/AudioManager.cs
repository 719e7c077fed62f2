/*
 * Keeps the normal colour of two buttons in step with the mute flag in the local save, which is
 * loaded, shown and written back both at start and on each toggle, without touching an audio
 * source.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Presentation;

/// <summary>Greys the two sound buttons while the game is muted; its toggle changes the stored choice only.</summary>
public sealed class AudioManager : Component
{
    private static readonly Color MutedTint = new(0.5f, 0.5f, 0.5f, 1f);

    public static AudioManager? instance { get => GameStatics.Current.audioManager; private set => GameStatics.Current.audioManager = value; }

    public Button? button1;
    public Button? button2;
    public bool isMuted;
    public LocalSaveData? saveData;

    /// <summary>
    /// The latest instance to awake takes the slot, with no claim check.
    /// </summary>
    protected override void Awake() => instance = this;

    protected override void Start() => SetMusicVolume();

    /// <summary>Shows the stored choice on the buttons (it sets no volume).</summary>
    public void SetMusicVolume()
    {
        saveData = LocalSaveSystem.Load(World.Application, World.Notices);
        Recolour(saveData.userSoundMutePrefrence);
        LocalSaveSystem.Save(World.Application, saveData);
    }

    public void MuteToggle()
    {
        // Load again before flipping, because Sound and SoundManager write the same flag and the
        // copy in saveData may be out of date.
        saveData = LocalSaveSystem.Load(World.Application, World.Notices);
        isMuted = saveData.userSoundMutePrefrence;
        saveData.userSoundMutePrefrence = !saveData.userSoundMutePrefrence;
        Recolour(saveData.userSoundMutePrefrence);
        LocalSaveSystem.Save(World.Application, saveData);
    }

    private void Recolour(bool muted)
    {
        // Only the normal colour changes; the with expressions keep the buttons' other state
        // colours.
        var normal = muted ? MutedTint : Color.White;
        if (button1 != null) button1.Colors = button1.Colors with { Normal = normal };
        if (button2 != null) button2.Colors = button2.Colors with { Normal = normal };
    }
}

/*
 * Applies one mute status to the audio sources found under this object and to the music, then
 * stores it in the local save and updates the menu picture.
 */
using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Presentation;

/// <summary>A mute switch for a menu button: mutes every source under it and the music, and keeps the choice.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance { get => GameStatics.Current.soundManager; private set => GameStatics.Current.soundManager = value; }

    public AudioSource? backgroundMusic;
    public AudioSource? startGameSound;
    public AudioSource? exampleSound;
    public LocalSaveData? saveData;
    public bool currentSoundsMuteStatus;
    public Image? menuSoundStatusImage;
    public string soundOnsprite = "";
    public string soundOffsprite = "";

    private readonly List<AudioSource> sources = [];

    protected override void Awake() => instance = this;

    public void PlayStartGameSound() => startGameSound?.Play();

    public void PlayExampleSoundSound() => exampleSound?.Play();

    public void MuteSoundsButtonPressed() => Change_Sounds_Mute_Status_To_(!currentSoundsMuteStatus);

    /// <summary>
    /// The music is muted separately because it need not sit under this object. The save is loaded
    /// just before it is changed, so its other values are written back as they were. Sound and
    /// AudioManager use the same flag but notice the change only when they next load it.
    /// </summary>
    public void Change_Sounds_Mute_Status_To_(bool status)
    {
        sources.Clear();
        CollectSources(SceneObject);
        foreach (var source in sources) source.Mute = status;
        if (backgroundMusic != null) backgroundMusic.Mute = status;
        currentSoundsMuteStatus = status;
        saveData = LocalSaveSystem.Load(World.Application, World.Notices);
        saveData.userSoundMutePrefrence = status;
        LocalSaveSystem.Save(World.Application, saveData);
        if (menuSoundStatusImage != null) menuSoundStatusImage.Sprite = status ? soundOffsprite : soundOnsprite;
    }

    /// <summary>
    /// Visits the node first and then its children at every depth. The recursion relies on
    /// GetComponents adding to the shared list, so the caller empties it beforehand.
    /// </summary>
    private void CollectSources(SceneObject node)
    {
        node.GetComponents(sources);
        foreach (var child in node.Children) CollectSources(child);
    }
}

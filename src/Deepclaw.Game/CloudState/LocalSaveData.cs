namespace Deepclaw.Game.CloudState;

/// <summary>The device-only preferences kept beside the cloud record.</summary>
public sealed class LocalSaveData
{
    public bool showTutorial = true;
    public bool userSoundMutePrefrence;
}

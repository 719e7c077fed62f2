using Deepclaw.Engine.Core;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Presentation;

/// <summary>Starts the music the first time the main menu opens, unless the player has muted the game.</summary>
public sealed class MenuMusicStarter : Component
{
    private bool started;

    protected override void OnEnable()
    {
        if (started || Sound.Instance == null) return;
        started = true;
        if (!LocalSaveSystem.Load(World.Application, World.Notices).userSoundMutePrefrence) Sound.Instance.PlayBGM();
    }
}

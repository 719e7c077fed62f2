using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Gifts;
using Deepclaw.Game.Presentation;

namespace Deepclaw.Game;

/// <summary>Puts every static of the game back to its start value: a new world is a fresh start of the program.</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        GameManager.ResetStatics();
        ActionTimer.ResetStatics();
        PlayerEngine.ResetStatics();
        LevelManager.ResetStatics();
        CameraFollowPlayer.ResetStatics();
        PointSystem.ResetStatics();
        TextManager.ResetStatics();
        EffectManager.ResetStatics();
        Sound.ResetStatics();
        SoundManager.ResetStatics();
        AudioManager.ResetStatics();
        AttributionLiveOps.ResetStatics();
        PreventScreenCapture.ResetStatics();
        SystemMaster.ResetStatics();
        CloudSaveSystem.ResetStatics();
        EarnedChanges.ResetStatics();
        GuardianAngel.ResetStatics();
        DataSyncBuffer.ResetStatics();
        AdMediationInitializer.ResetStatics();
        Rewarded.ResetStatics();
        FreeGift.ResetStatics();
        PopupGift.ResetStatics();
    }
}

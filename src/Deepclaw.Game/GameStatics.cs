using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Gifts;
using Deepclaw.Game.Presentation;

namespace Deepclaw.Game;

/// <summary>
/// Every static of the game in one object of start values. The statics on the game's classes
/// (<c>GameManager.Instance</c>, <c>CloudSaveSystem.inTransaction</c>, ...) read and write the current object,
/// so a launch starts from scratch, as a new start of the program would, by replacing it in one step.
/// A field is named after the static it holds; the single components after their class.
/// </summary>
public sealed class GameStatics
{
    private GameStatics()
    {
    }

    /// <summary>The values of this launch: the one static of the game that changes.</summary>
    internal static GameStatics Current { get; private set; } = new();

    /// <summary>Puts every static of the game back to its start value.</summary>
    public static void ResetAll() => Current = new GameStatics();

    // Flow
    internal GameManager? gameManager;
    internal int noEnemiesGame = GameManager.NoEnemiesStartCount;
    internal ActionTimer? actionTimer;
    internal PlayerEngine? playerEngine;
    internal LevelManager? levelManager;
    internal CameraFollowPlayer? cameraFollowPlayer;
    internal PointSystem? pointSystem;

    // Presentation
    internal TextManager? textManager;
    internal EffectManager? effectManager;
    internal Sound? sound;
    internal SoundManager? soundManager;
    internal AudioManager? audioManager;

    // Consent and attribution
    internal AttributionLiveOps? attributionLiveOps;
    internal bool attributionInfoRequestedOnce;
    internal string attribution_AdvertisementId = "";
    internal string attribution_ClickId = "";

    // Cloud state
    internal PreventScreenCapture? preventScreenCapture;
    internal SystemMaster? systemMaster;
    internal ConnectionState connectionState = ConnectionState.Offline;
    internal DataUpdateState dataUpdateState = DataUpdateState.outdated;
    internal bool updateInProgress;
    internal CloudSaveSystem? cloudSaveSystem;
    internal CloudSaveData? cloudSaveData;
    internal string UserID = "";
    internal bool inTransaction;
    internal EarnedChanges? earnedChanges;
    internal GuardianAngel? guardianAngel;
    internal bool AllowPenalties;
    internal DataSyncBuffer? dataSyncBuffer;
    internal bool synchronizing;

    // Advertising: the ad units of each placement, from the remote configuration
    internal List<string>? Banner;
    internal int InterFreq;
    internal List<string>? Inter;
    internal List<string>? Inter_Penalty;
    internal List<string>? Rewarded_Revive;
    internal List<string>? Rewarded_Triple;
    internal List<string>? Rewarded_NoEnemies;
    internal List<string>? Rewarded_UpgradePenalty;
    internal List<string>? Rewarded_FreeGift;
    internal List<string>? Rewarded_PopGift1;
    internal List<string>? Rewarded_PopGift2;
    internal List<string>? Rewarded_PopGift3;
    internal Rewarded? rewarded;
    internal bool tripleRewardedThisSession;

    // Gifts
    internal FreeGift? freeGift;
    internal PopupGift? popupGift;
    internal int popUpGiftGamesCount = 2;
}

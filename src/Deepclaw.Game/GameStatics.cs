using Deepclaw.Engine.Core;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Gifts;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Recording;

namespace Deepclaw.Game;

/// <summary>
/// Every static of the game in one object of start values. The statics on the game's classes
/// (<c>GameManager.Instance</c>, <c>CloudSaveSystem.inTransaction</c>, ...) read and write the object of the
/// world whose code runs on this thread, so each world is a program of its own: a new world starts from the
/// start values, and two worlds on two threads (replays on a server) never see each other's.
/// A field is named after the static it holds; the single components after their class.
/// </summary>
public sealed class GameStatics
{
    // For code on a thread where no world runs (a test that builds components by hand before any world).
    [ThreadStatic] private static GameStatics? withoutWorld;

    private GameStatics()
    {
    }

    /// <summary>The values of the world running on this thread; a world gets its own at its first use.</summary>
    internal static GameStatics Current
    {
        get
        {
            if (World.Current is not { } world) return withoutWorld ??= new GameStatics();
            if (world.GameState is GameStatics statics) return statics;
            statics = new GameStatics();
            world.GameState = statics;
            return statics;
        }
    }

    /// <summary>Puts every static of this thread's world back to its start value.</summary>
    public static void ResetAll()
    {
        if (World.Current is { } world) world.GameState = new GameStatics();
        else withoutWorld = new GameStatics();
    }

    // Flow
    internal GameManager? gameManager;
    internal int noEnemiesGame = GameManager.NoEnemiesStartCount;
    internal ActionTimer? actionTimer;
    internal PlayerEngine? playerEngine;
    internal LevelManager? levelManager;
    internal CameraFollowPlayer? cameraFollowPlayer;
    internal PointSystem? pointSystem;
    internal EngineRandom runRandom = new(0UL);
    internal RunRecorder? runRecorder;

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

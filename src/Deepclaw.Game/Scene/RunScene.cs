using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Advertising;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Recording;
using Deepclaw.Services.Ads;
using Deepclaw.Services.Runs;

namespace Deepclaw.Game.Scene;

/// <summary>
/// A scene for runs alone, to replay them: the game manager's run flow, the claw, the level with its
/// templates, the camera, the coins, effects and sounds, built by the same builders as the game's scene and
/// in the same order, but with bare screens and no store, start-up, gifts or menus. It needs no files, no
/// network and no clock.
/// </summary>
public static class RunScene
{
    /// <summary>The one revive ad unit a replay's ad service is asked about.</summary>
    public const string ReviveUnit = "replay-revive";

    /// <param name="withScenery">Also the shaft's picture behind the run, for a replay that is watched.</param>
    public static RunSceneParts Build(World world, IAdMediation ads, IRunSeeds seeds, bool withScenery = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        var roots = new SceneRoots();
        var backdrop = withScenery ? RunObjects.Background(roots.AddRoot(GameSceneParts.CanvasRoot("BackgroundCanvas", CanvasOrder.Background))) : null;
        var gameOwner = roots.AddRoot(new SceneObject(nameof(GameManager)));
        var startUp = roots.AddRoot(new SceneObject("SystemMaster"));
        var rewarded = startUp.AddComponent(new Rewarded { Mediation = ads, SdkKey = "" });
        var interstitial = startUp.AddComponent(new Interstitial { Mediation = ads });
        var sound = PresentationSceneBuilder.SoundPlayer();
        var timer = roots.AddSingle(new ActionTimer());
        var points = roots.AddSingle(new PointSystem { rewarded = rewarded, sound = sound });
        var camera = RunObjects.Camera(roots);
        var effects = PresentationSceneBuilder.Effects();
        var claw = RunObjects.Claw(roots, points, camera, effects, rewarded, sound);
        var level = RunObjects.Level(roots);
        var recorder = roots.AddSingle(new RunRecorder { playerEngine = claw, pointSystem = points, levelManager = level });
        roots.AddRoot(sound.SceneObject);
        roots.AddSingle(effects);
        var screens = roots.AddRoot(new SceneObject("Screens"));
        var text = screens.AddComponent(new TextManager
        {
            totalCurrency = Label(screens), smashLevel = Label(screens), smashCost = Label(screens), heightLevel = Label(screens), heightCost = Label(screens),
            duringEarned = Label(screens), remainingSmashes = Label(screens), duringHeight = Label(screens), gameoverEarnedCoins = Label(screens),
            syncingMark = Bare(screens), storeMessage = Label(screens), storeMessageBox = Bare(screens), pointSystem = points, playerEngine = claw,
        });
        var game = gameOwner.AddComponent(new GameManager
        {
            noInternetConnectionScreen = Bare(screens), mainMenuScreen = Screen(screens), menuAnimator = gameOwner.AddComponent<Engine.Animation.Animator>(),
            gamePlayUI = Screen(screens), reviveScreen = Bare(screens), gameOverScreen = Bare(screens), settingsScreen = Screen(screens),
            manualSettings = Screen(screens), inGameSettings = Screen(screens), inGameManual = Screen(screens), notEnoughGoldPannel = Screen(screens),
            quitRunConfirmation = Screen(screens), resumeCount = Label(screens),
            requestUserToUpdateApplication = Bare(screens), gameplayBackground = backdrop ?? Bare(screens), dataMismatch = Bare(screens),
            noEnemiesScreen = Bare(screens), noEnemiesPanel = Bare(screens), noEnemiesButton = Bare(screens), StartingGameIn = Bare(screens),
            button_Revive = Bare(screens), button_DeclineRevive = Bare(screens), button_Triple = Bare(screens), button_DeclineTriple = Bare(screens),
            button_BackToMenu = Bare(screens), info_OfferTriple = Bare(screens), info_Tripled = Bare(screens),
            textManager = text, levelManager = level, playerEngine = claw, cameraFollowPlayer = camera, actionTimer = timer, pointSystem = points,
            effectManager = effects, rewarded = rewarded, interstitial = interstitial, sound = sound, runSeeds = seeds,
        });
        AdMediationInitializer.Rewarded_Revive = [ReviveUnit];
        roots.GoLive(world);
        rewarded.InitializeRewarded();
        return new RunSceneParts(game, claw, level, points, recorder);
    }

    private static SceneObject Bare(SceneObject parent)
    {
        var node = parent.AddChild("screen");
        node.SetActive(false);
        return node;
    }

    private static SceneObject Screen(SceneObject parent)
    {
        var node = Bare(parent);
        node.AddComponent<GraphicRaycaster>();
        return node;
    }

    private static TextLabel Label(SceneObject parent) => parent.AddChild("label").AddComponent<TextLabel>();
}

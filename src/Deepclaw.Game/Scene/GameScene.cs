using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;
using Deepclaw.Game.Recording;
using Deepclaw.Services;

namespace Deepclaw.Game.Scene;

/// <summary>
/// Builds the whole scene of the game in a fresh world: the start-up object, the canvases and their screens,
/// the camera, the claw and the level. Each subsystem adds its own part with one call below; everything goes
/// live together at the end, so references between components are set before any of them wakes.
/// </summary>
public static class GameScene
{
    public static GameSceneParts Build(World world, ServiceBundle services, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(options);
        var parts = new GameSceneParts(world, services, options);
        // The game manager is made with its screens below; its object takes its place among the roots now.
        var gameOwner = parts.AddRoot(new SceneObject(nameof(GameManager)));
        var rewarded = AdsSceneBuilder.RewardedAds(parts);
        var interstitial = AdsSceneBuilder.InterstitialAds(parts);
        var sound = PresentationSceneBuilder.SoundPlayer();
        var timer = parts.AddSingle(new ActionTimer());
        var points = parts.AddSingle(new PointSystem { rewarded = rewarded, sound = sound });
        var camera = RunObjects.Camera(parts);
        var effects = PresentationSceneBuilder.Effects();
        var claw = RunObjects.Claw(parts, points, camera, effects, rewarded, sound);
        var level = RunObjects.Level(parts);
        parts.AddSingle(new RunRecorder { playerEngine = claw, pointSystem = points, levelManager = level, folder = Path.Combine(world.Application.PersistentDataPath, RunRecorder.FolderName) });
        var run = new RunParts(timer, points, camera, claw, level, effects, sound, rewarded, interstitial);
        var backdrop = RunObjects.Background(parts.BackgroundCanvas);
        var flow = FlowScreens.Build(parts, gameOwner, backdrop, run);
        StartupSceneBuilder.Build(parts, flow);
        var giftButton = GiftsSceneBuilder.Build(parts, flow);
        AdsSceneBuilder.Build(parts, flow, run);
        PresentationSceneBuilder.Build(parts, flow, giftButton, run);
        NoticeSceneBuilder.Build(parts);

        parts.GoLive();
        return parts;
    }
}

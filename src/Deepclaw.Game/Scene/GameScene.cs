using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Presentation;
using Deepclaw.Services;

namespace Deepclaw.Game.Scene;

/// <summary>
/// Builds the whole scene of the game in a fresh world: the start-up object, the canvases and their screens,
/// the camera, the claw and the level. Each room adds its own part with one call below; everything goes
/// live together at the end, so references between components are set before any of them wakes.
/// </summary>
public static class GameScene
{
    /// <summary>Canvases below zero draw behind the world (the shaft picture); the game's screens draw over it.</summary>
    public const int BackgroundSortOrder = -100;

    public static GameSceneParts Build(World world, ServiceBundle services, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(options);
        var parts = new GameSceneParts(world, services, options);
        parts.AddRoot(parts.SystemMaster);
        parts.BackgroundCanvas = parts.AddRoot(CanvasRoot("BackgroundCanvas", BackgroundSortOrder));
        parts.GameCanvas = parts.AddRoot(CanvasRoot("GameCanvas", 0));

        var game = parts.AddSingle(new GameManager { appStoreHost = new Uri(services.Settings.AppStoreHost).Authority });
        parts.AddSingle(new ActionTimer());
        parts.AddSingle(new PointSystem());
        var text = parts.GameCanvas.AddComponent(new TextManager());
        RunObjects.Camera(parts);
        RunObjects.Claw(parts);
        RunObjects.Level(parts);
        RunObjects.Background(parts, game);
        FlowScreens.Build(parts, game, text);
        StartupSceneBuilder.Build(parts);
        GiftsSceneBuilder.Build(parts);
        AdsSceneBuilder.Build(parts);
        PresentationSceneBuilder.Build(parts);
        NoticeSceneBuilder.Build(parts);

        parts.GoLive();
        return parts;
    }

    private static SceneObject CanvasRoot(string name, int sortOrder)
    {
        var root = new SceneObject(name);
        root.AddComponent(new Canvas { SortOrder = sortOrder });
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

}

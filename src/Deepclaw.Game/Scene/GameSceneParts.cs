using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;
using Deepclaw.Services;

namespace Deepclaw.Game.Scene;

/// <summary>
/// The scene while it is being built: the world, the services, the options and the object trees that go live
/// together at the end, so every component's references are set before any of them wakes.
/// </summary>
public sealed class GameSceneParts : ISceneRoots
{
    private readonly SceneRoots roots = new();

    /// <summary>Starts the scene with its first roots: the start-up object, then the background and the game canvas.</summary>
    public GameSceneParts(World world, ServiceBundle services, GameOptions options)
    {
        World = world;
        Services = services;
        Options = options;
        SystemMaster = AddRoot(new SceneObject("SystemMaster"));
        BackgroundCanvas = AddRoot(CanvasRoot("BackgroundCanvas", CanvasOrder.Background));
        GameCanvas = AddRoot(CanvasRoot("GameCanvas", CanvasOrder.Game));
    }

    public World World { get; }
    public ServiceBundle Services { get; }
    public GameOptions Options { get; }

    /// <summary>The start-up object; the start-up, cloud state and advertising components sit on it.</summary>
    public SceneObject SystemMaster { get; }

    /// <summary>The canvas of the game's screens.</summary>
    public SceneObject GameCanvas { get; }

    /// <summary>The canvas drawn behind the world: the shaft picture and the backdrop.</summary>
    public SceneObject BackgroundCanvas { get; }

    public IReadOnlyList<SceneObject> Roots => roots.Roots;

    /// <summary>Adds a detached tree that goes live with the rest of the scene.</summary>
    public SceneObject AddRoot(SceneObject root) => roots.AddRoot(root);

    /// <summary>A component on an object of its own (named after its type), going live with the rest of the scene.</summary>
    public T AddSingle<T>(T component) where T : Component => roots.AddSingle(component);

    internal void GoLive() => roots.GoLive(World);

    /// <summary>A canvas at the scene's root, drawn in its sort order.</summary>
    internal static SceneObject CanvasRoot(string name, int sortOrder)
    {
        var root = new SceneObject(name);
        root.AddComponent(new Canvas { SortOrder = sortOrder });
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }
}

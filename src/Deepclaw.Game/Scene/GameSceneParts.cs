using Deepclaw.Engine.Core;
using Deepclaw.Services;

namespace Deepclaw.Game.Scene;

/// <summary>
/// The scene while it is being built: the world, the services, the options and the object trees that go live
/// together at the end, so every component's references are set before any of them wakes.
/// </summary>
public sealed class GameSceneParts(World world, ServiceBundle services, GameOptions options)
{
    private readonly List<SceneObject> roots = [];

    public World World { get; } = world;
    public ServiceBundle Services { get; } = services;
    public GameOptions Options { get; } = options;

    /// <summary>The start-up object; the start-up, cloud state and advertising components sit on it.</summary>
    public SceneObject SystemMaster { get; } = new("SystemMaster");

    /// <summary>The canvas of the game's screens (sort order 0).</summary>
    public SceneObject GameCanvas { get; internal set; } = null!;

    /// <summary>The canvas drawn behind the world (negative sort order): the shaft picture and the backdrop.</summary>
    public SceneObject BackgroundCanvas { get; internal set; } = null!;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a detached tree that goes live with the rest of the scene.</summary>
    public SceneObject AddRoot(SceneObject root)
    {
        roots.Add(root);
        return root;
    }

    /// <summary>A component on an object of its own (named after its type), going live with the rest of the scene.</summary>
    public T AddSingle<T>(T component) where T : Component
    {
        var owner = new SceneObject(typeof(T).Name);
        owner.AddComponent(component);
        roots.Add(owner);
        return component;
    }

    /// <summary>The first object of that name in the trees built so far.</summary>
    public SceneObject Find(string name)
    {
        foreach (var root in roots)
        {
            if (root.Name == name) return root;
            if (root.Find(name) is { } found) return found;
        }
        throw new InvalidOperationException($"The scene has no object named '{name}'.");
    }

    internal void GoLive()
    {
        foreach (var root in roots) World.Add(root);
    }
}

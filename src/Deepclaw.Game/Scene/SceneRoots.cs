using Deepclaw.Engine.Core;

namespace Deepclaw.Game.Scene;

/// <summary>The detached trees of a scene being built, in the order they go live together.</summary>
internal sealed class SceneRoots : ISceneRoots
{
    private readonly List<SceneObject> roots = [];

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

    /// <summary>Every tree into the world at once, so references between them are set before any wakes.</summary>
    public void GoLive(World world)
    {
        foreach (var root in roots) world.Add(root);
    }
}

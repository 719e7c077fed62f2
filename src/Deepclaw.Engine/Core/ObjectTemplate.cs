namespace Deepclaw.Engine.Core;

/// <summary>A named recipe that builds a detached object tree; every copy is independent.</summary>
public sealed class ObjectTemplate(string name, Action<SceneObject> configure)
{
    public string Name { get; } = name;

    public SceneObject Build()
    {
        var root = new SceneObject(Name);
        configure(root);
        return root;
    }
}

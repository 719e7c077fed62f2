using System.Numerics;

namespace Deepclaw.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object. World position composes by translation only
/// (a child sits at its parent's world position plus its local position); rotation and scale are
/// local and used by the renderer and the UI layout.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject owner;

    internal Transform(SceneObject owner) => this.owner = owner;

    public SceneObject SceneObject => owner;

    public Vector3 LocalPosition { get; set; }

    public Vector3 Position
    {
        get => owner.Parent is { } parent ? parent.Transform.Position + LocalPosition : LocalPosition;
        set => LocalPosition = owner.Parent is { } parent ? value - parent.Transform.Position : value;
    }

    /// <summary>Euler angles in degrees; z turns the object in the plane.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => owner.Parent?.Transform;

    public int ChildCount => owner.Children.Count;

    public Transform GetChild(int index) => owner.Children[index].Transform;
}

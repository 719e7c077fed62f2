using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Physics;

/// <summary>
/// A collider shape. Contacts are reported for pairs with at least one trigger and at least one body
/// (on the collider's object or an ancestor). Sizes scale with the object's world scale.
/// </summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; } = true;

    /// <summary>The order of registration in its world, from 1: the tie-break between two carried colliders.</summary>
    internal int Id { get; set; }
    internal Rigidbody2D? AttachedBody { get; set; }
    internal bool Unregistered { get; set; }

    /// <summary>Axis-aligned bounds in world units, refreshed each physics step.</summary>
    internal Bounds2D Bounds;

    public Rigidbody2D? AttachedRigidbody => AttachedBody;

    internal Vector2 WorldCenter(out Vector2 scale)
    {
        var p = Transform.Position;
        scale = WorldScale(SceneObject);
        return new Vector2(p.X + Offset.X * scale.X, p.Y + Offset.Y * scale.Y);
    }

    internal abstract void RefreshBounds();

    protected internal override void Awake() => World.Physics.Register(this);

    protected internal override void OnDestroy() => World.Physics.Unregister(this);

    private static Vector2 WorldScale(SceneObject node)
    {
        var scale = Vector2.One;
        for (var current = node; current != null; current = current.Parent)
        {
            var s = current.Transform.LocalScale;
            scale *= new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
        return scale;
    }
}

using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Physics;

/// <summary>
/// A 2D body: its position is the object's world x and y; velocity and gravity are integrated only in
/// fixed physics steps.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;

    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var z = Transform.Position.Z;
            Transform.Position = new Vector3(value.X, value.Y, z);
        }
    }

    protected internal override void Awake() => World.Physics.Register(this);

    protected internal override void OnDestroy() => World.Physics.Unregister(this);
}

using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Bench;

/// <summary>Moves its object every frame and turns back at the edges of its lane, like a level's wandering items.</summary>
public sealed class Wanderer : Component
{
    public float Speed { get; set; } = 2f;
    public float HalfWidth { get; set; } = 5f;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        var x = p.X + Speed * World.Time.DeltaTime;
        if (x > HalfWidth || x < -HalfWidth) Speed = -Speed;
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}

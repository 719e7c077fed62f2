using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Physics;

namespace Deepclaw.Engine.Bench;

/// <summary>The one moving body: travels up and down the whole level, so contacts begin and end all the time.</summary>
public sealed class Diver : Component
{
    public float Top { get; set; }
    public int Contacts { get; private set; }

    protected override void FixedUpdate()
    {
        var body = GetComponent<Rigidbody2D>()!;
        var y = body.Position.Y;
        if (y > Top && body.Velocity.Y > 0 || y < 0 && body.Velocity.Y < 0) body.Velocity = -body.Velocity;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Contacts++;
}

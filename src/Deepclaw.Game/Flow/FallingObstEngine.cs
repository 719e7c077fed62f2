using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Game.Flow;

/// <summary>A falling bomb: drops at a constant speed until the claw hits it or the level clears it.</summary>
public sealed class FallingObstEngine : Component
{
    private const float FallSpeed = 3f;

    protected override void Update() => Transform.Position += new Vector3(0f, -FallSpeed * World.Time.DeltaTime, 0f);
}

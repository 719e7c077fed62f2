using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Game.Flow;

namespace Deepclaw.Game.Presentation;

/// <summary>Keeps a number effect at the claw's height and lets it rise above the claw at 5 units a second.</summary>
public sealed class TextEffectMoveUp : Component
{
    public Vector2 change;

    protected override void Update()
    {
        var claw = PlayerEngine.Instance;
        if (claw == null) return;
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X + change.X, claw.Transform.Position.Y + change.Y, 0f);
        change += new Vector2(0f, 5f * World.Time.DeltaTime);
    }
}

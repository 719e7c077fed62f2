using Deepclaw.Engine.Core;
using Deepclaw.Engine.Physics;

namespace Deepclaw.Engine.Tests.Physics;

/// <summary>Counts the trigger contacts that began on its object, into the slot of its row.</summary>
internal sealed class EnterCounter : Component
{
    public required int[] Hits { get; init; }
    public required int Row { get; init; }

    protected internal override void OnTriggerEnter2D(Collider2D other) => Hits[Row]++;
}

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The cloud state keeps its state in statics, so its fixtures run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class CloudStateInOrder
{
    public const string Name = "CloudState";
}

namespace Deepclaw.Game.Tests.Ads;

/// <summary>The ad and gift tests share the game's statics, so they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class StaticsCollection
{
    public const string Name = "Game statics";
}

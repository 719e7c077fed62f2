namespace Deepclaw.Desktop.Tests.Window;

/// <summary>The tests that share the one smoke test window.</summary>
[CollectionDefinition(Name)]
public sealed class SmokeWindowShared : ICollectionFixture<SmokeWindow>
{
    public const string Name = "smoke window";
}

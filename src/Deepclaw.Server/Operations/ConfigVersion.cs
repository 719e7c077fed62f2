namespace Deepclaw.Server.Operations;

/// <summary>One stored configuration: its version, who stored it and when.</summary>
public sealed record ConfigVersion(long Version, string By, DateTimeOffset At);

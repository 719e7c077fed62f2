namespace Deepclaw.Server.Health;

/// <summary>The database as a check found it: usable or not, and what is wrong.</summary>
public sealed record DatabaseState(bool Serving, string? Problem);

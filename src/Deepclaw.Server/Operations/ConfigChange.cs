namespace Deepclaw.Server.Operations;

/// <summary>One key that differs between two configurations, with its JSON before and after (null: absent).</summary>
public sealed record ConfigChange(string Key, string? Before, string? After);

namespace Deepclaw.Server.Operations;

/// <summary>One operator action as the audit keeps it; before and after are JSON texts or null.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Operator, string Action, string? Target, string? Reason, string? Before, string? After);

using Deepclaw.Services.Cloud;

namespace Deepclaw.Services.Remote;

/// <summary>The server refused a change because one of its rules does not allow it; nothing was written.</summary>
public sealed class RuleRefusedException : ChangeRefusedException
{
    public RuleRefusedException()
    {
    }

    public RuleRefusedException(string message) : base(message)
    {
    }

    public RuleRefusedException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public RuleRefusedException(string message, string? rule) : base(message) => Rule = rule;

    public RuleRefusedException(string message, string? rule, string? reason) : base(message, reason) => Rule = rule;

    /// <summary>The rule's name as the server gave it, or null.</summary>
    public string? Rule { get; }
}

namespace Deepclaw.Server.Operators;

/// <summary>What an operator may do: a viewer reads; support also unflags, adjusts coins and revokes sessions; admin also changes the configuration and deletes players.</summary>
public enum OperatorRole
{
    Viewer,
    Support,
    Admin,
}

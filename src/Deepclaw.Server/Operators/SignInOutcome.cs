namespace Deepclaw.Server.Operators;

/// <summary>An operator's sign-in: taken (with the role), a wrong name or password, or an account locked for a while.</summary>
public sealed record SignInOutcome(OperatorRole? Role, bool Locked)
{
    public static readonly SignInOutcome Wrong = new(null, false);

    public static readonly SignInOutcome LockedOut = new(null, true);
}

using Microsoft.AspNetCore.Authorization;

namespace Deepclaw.Server.Operators;

/// <summary>The console's authorization: an operator's cookie (never a player's token), with the role each action needs.</summary>
public static class ConsolePolicies
{
    /// <summary>Any operator: reads.</summary>
    public const string Viewer = "console-viewer";

    /// <summary>Support or admin: unflag, adjust coins, revoke sessions.</summary>
    public const string Support = "console-support";

    /// <summary>Admin: change the configuration, delete players.</summary>
    public const string Admin = "console-admin";

    public static void Add(AuthorizationOptions options)
    {
        options.AddPolicy(Viewer, policy => Operator(policy).RequireRole(OperatorRoles.Viewer, OperatorRoles.Support, OperatorRoles.Admin));
        options.AddPolicy(Support, policy => Operator(policy).RequireRole(OperatorRoles.Support, OperatorRoles.Admin));
        options.AddPolicy(Admin, policy => Operator(policy).RequireRole(OperatorRoles.Admin));
    }

    private static AuthorizationPolicyBuilder Operator(AuthorizationPolicyBuilder policy) =>
        policy.AddAuthenticationSchemes(OperatorCookie.Scheme).RequireAuthenticatedUser();
}

/*
 * Translates roles to the lowercase names shared by the database, the role claims and the
 * policies, and back again.
 */
namespace Deepclaw.Server.Operators;

/// <summary>The roles' names as stored and as given to <c>operator add --role</c>.</summary>
public static class OperatorRoles
{
    public const string Viewer = "viewer";
    public const string Support = "support";
    public const string Admin = "admin";

    public static string Name(OperatorRole role) => role switch
    {
        OperatorRole.Viewer => Viewer,
        OperatorRole.Support => Support,
        _ => Admin,
    };

    /// <summary>
    /// Matching is exact and case-sensitive, so "Admin" gives null just as an unknown name does.
    /// </summary>
    public static OperatorRole? Parse(string? name) => name switch
    {
        Viewer => OperatorRole.Viewer,
        Support => OperatorRole.Support,
        Admin => OperatorRole.Admin,
        _ => null,
    };
}

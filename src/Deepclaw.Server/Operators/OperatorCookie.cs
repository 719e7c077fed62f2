/*
 * Sets up cookie sign-in for operators and builds the principal the cookie carries. Principal
 * stores the name and role as claims, and the validation handler set in Configure reads them back
 * and compares them with the database through OperatorStore. Both sides spell the role with
 * OperatorRoles.Name, so the two must stay in step.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Deepclaw.Server.Operators;

/// <summary>
/// The operator's sign-in cookie: eight hours at most, renewed while used. Each request checks the operator
/// still exists with the same role, so a removed or changed account takes effect at once.
/// </summary>
public static class OperatorCookie
{
    public const string Scheme = "Operator";

    public const string SignInPath = "/console/sign-in";

    public static void Configure(CookieAuthenticationOptions options)
    {
        options.Cookie = new ConsoleCookieBuilder("deepclaw-operator");
        options.ExpireTimeSpan = TimeSpan.FromHours(8);
        options.SlidingExpiration = true;
        options.LoginPath = SignInPath;
        options.Events.OnValidatePrincipal = async context =>
        {
            var name = context.Principal?.Identity?.Name;
            var store = context.HttpContext.RequestServices.GetRequiredService<OperatorStore>();
            // A cookie saying admin fails once the stored role is support, and a promotion ends
            // the session the same way.
            var role = name is null ? null : await store.RoleAsync(name, context.HttpContext.RequestAborted);
            if (role is null || !context.Principal!.IsInRole(OperatorRoles.Name(role.Value)))
            {
                // Rejecting makes this request anonymous; signing out also deletes the browser's
                // cookie.
                context.RejectPrincipal();
                await context.HttpContext.SignOutAsync(Scheme);
            }
        };
        options.Events.OnRedirectToAccessDenied = context =>
        {
            context.Response.StatusCode = 403;
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync("Your role may not do this.", context.HttpContext.RequestAborted);
        };
    }

    /// <summary>
    /// Passing an authentication type makes the identity count as authenticated, which
    /// RequireAuthenticatedUser demands.
    /// </summary>
    public static ClaimsPrincipal Principal(string name, OperatorRole role) => new(new ClaimsIdentity(
        [new Claim(ClaimTypes.Name, name), new Claim(ClaimTypes.Role, OperatorRoles.Name(role))], Scheme));
}

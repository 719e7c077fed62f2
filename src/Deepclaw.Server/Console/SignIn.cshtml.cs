/*
 * Exchanges an operator's name and password for the console cookie, and ends that session again.
 * The store decides the outcome, and only an outcome with a role leads to a cookie.
 */
using Deepclaw.Server.Operations;
using Deepclaw.Server.Operators;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;

namespace Deepclaw.Server.ConsolePages;

/// <summary>The operator's sign-in and sign-out; each is audited, and so is each refused sign-in.</summary>
public sealed class SignInModel(IAuthorizationService authorization, OperatorStore operators, AuditLog audit) : ConsolePage(authorization)
{
    [BindProperty(SupportsGet = true)]
    public string? ReturnUrl { get; set; }

    public void OnGet()
    {
    }

    public async Task<IActionResult> OnPostAsync(string? name, string? password)
    {
        var cancel = HttpContext.RequestAborted;
        // Incomplete or overlong input returns before the store is asked, so it writes no audit
        // entry.
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(password) || name.Length > 64)
        {
            Problem = "Give your name and password.";
            return Page();
        }
        var outcome = await operators.SignInAsync(name, password, cancel);
        if (outcome.Role is not { } role)
        {
            // Recorded under the name as typed, which need not belong to an operator.
            await audit.AddAsync(name, "sign-in-refused", null, outcome.Locked ? "locked" : "wrong name or password", cancel);
            Problem = outcome.Locked
                ? $"This account is locked for {OperatorStore.Lockout.TotalMinutes:0} minutes after {OperatorStore.FailuresBeforeLockout} wrong passwords."
                : "Wrong name or password.";
            return Page();
        }
        await HttpContext.SignInAsync(OperatorCookie.Scheme, OperatorCookie.Principal(name, role));
        await audit.AddAsync(name, "sign-in", null, null, cancel);
        // Only a local path that starts with "/console" is followed, so "/console/players" is kept
        // while "/health/live" falls back to "/console".
        return LocalRedirect(ReturnUrl is { } back && Url.IsLocalUrl(back) && back.StartsWith("/console", StringComparison.Ordinal) ? back : "/console");
    }

    public async Task<IActionResult> OnPostSignOutAsync()
    {
        // Bearer tokens are the default scheme, so the operator's cookie has to be read by naming
        // its scheme. Without a valid cookie nothing is audited and only the redirect happens.
        var signedIn = await HttpContext.AuthenticateAsync(OperatorCookie.Scheme);
        if (signedIn.Principal?.Identity?.Name is { } name)
        {
            await HttpContext.SignOutAsync(OperatorCookie.Scheme);
            await audit.AddAsync(name, "sign-out", null, null, HttpContext.RequestAborted);
        }
        return RedirectToPage("/SignIn");
    }
}

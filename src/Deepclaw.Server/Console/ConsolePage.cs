using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Deepclaw.Server.ConsolePages;

/// <summary>A console page: the signed-in operator, the role checks of its actions and the notice shown after one.</summary>
public abstract class ConsolePage(IAuthorizationService authorization) : PageModel
{
    /// <summary>The signed-in operator's name (pages are only reached signed in).</summary>
    protected string Who => User.Identity?.Name ?? throw new InvalidOperationException("No operator is signed in.");

    [TempData]
    public string? Notice { get; set; }

    /// <summary>What stopped the last action, shown on the page.</summary>
    public string? Problem { get; protected set; }

    public async Task<bool> MayAsync(string policy) => (await authorization.AuthorizeAsync(User, policy)).Succeeded;

    /// <summary>403 unless the operator's role allows the action; checked on the server for every post.</summary>
    protected async Task<IActionResult?> RefuseUnlessAsync(string policy) => await MayAsync(policy) ? null : Forbid(Operators.OperatorCookie.Scheme);
}

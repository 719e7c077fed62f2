/*
 * Reads one page of the audit log on GET, narrowed to a single target when one is given, and
 * touches nothing else.
 */
using Deepclaw.Server.Operations;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;

namespace Deepclaw.Server.ConsolePages;

/// <summary>Every operator action, newest first: who, when, what, on what, why, before and after.</summary>
public sealed class AuditModel(IAuthorizationService authorization, AuditLog audit) : ConsolePage(authorization)
{
    [BindProperty(SupportsGet = true)]
    public string? Target { get; set; }

    [BindProperty(SupportsGet = true, Name = "page")]
    public int PageNumber { get; set; }

    public IReadOnlyList<AuditEntry> Entries { get; private set; } = [];

    /// <summary>
    /// A blank Target becomes null and others are trimmed, so " abc " is looked up as "abc".
    /// </summary>
    public async Task OnGetAsync() =>
        Entries = await audit.PageAsync(PageNumber, string.IsNullOrWhiteSpace(Target) ? null : Target.Trim(), HttpContext.RequestAborted);
}

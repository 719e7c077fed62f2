/*
 * Looks up players for the search box and renders the page with whatever was found.
 */
using Deepclaw.Server.Operations;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;

namespace Deepclaw.Server.ConsolePages;

/// <summary>Finds players by their id or a device id's start.</summary>
public sealed class PlayersModel(IAuthorizationService authorization, PlayerDirectory directory) : ConsolePage(authorization)
{
    [BindProperty(SupportsGet = true)]
    public string? Q { get; set; }

    public IReadOnlyList<PlayerSummary>? Found { get; private set; }

    public async Task OnGetAsync()
    {
        var query = Q?.Trim();
        // Found stays null when no search ran, so the page can tell that from an empty result;
        // longer input is cut to its first 128 characters.
        if (!string.IsNullOrEmpty(query)) Found = await directory.SearchAsync(query.Length > 128 ? query[..128] : query, HttpContext.RequestAborted);
    }
}

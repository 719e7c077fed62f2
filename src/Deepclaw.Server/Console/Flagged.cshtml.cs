/*
 * Loads the flagged players afresh on each GET, in the order the directory returns them, and
 * passes on the request's cancellation.
 */
using Deepclaw.Server.Operations;
using Microsoft.AspNetCore.Authorization;

namespace Deepclaw.Server.ConsolePages;

/// <summary>The queue of flagged players, the longest flagged first.</summary>
public sealed class FlaggedModel(IAuthorizationService authorization, PlayerDirectory directory) : ConsolePage(authorization)
{
    public IReadOnlyList<FlaggedPlayer> Players { get; private set; } = [];

    public async Task OnGetAsync() => Players = await directory.FlaggedAsync(HttpContext.RequestAborted);
}

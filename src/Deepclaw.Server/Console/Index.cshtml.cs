using Deepclaw.Server.Operations;
using Microsoft.AspNetCore.Authorization;

namespace Deepclaw.Server.ConsolePages;

/// <summary>The overview: players, activity, runs, coins, refusals, flags and ads over the last days.</summary>
public sealed class IndexModel(IAuthorizationService authorization, Overview overview) : ConsolePage(authorization)
{
    public OverviewNumbers? Numbers { get; private set; }

    public async Task OnGetAsync() => Numbers = await overview.ReadAsync(HttpContext.RequestAborted);
}

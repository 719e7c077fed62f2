using Deepclaw.Server.Hosting;

namespace Deepclaw.Server.Storage;

/// <summary>
/// The ledger rows one player may add per hour (Limits:LedgerRowsPerHour), counted by this process: past
/// them a change is still judged and applied, but only counted by rule, so a flood of changes cannot grow
/// the ledger without bound.
/// </summary>
public sealed class LedgerQuota(ServerSettings settings)
{
    private readonly WindowCounts rows = new(TimeSpan.FromHours(1));

    public bool TryTake(Guid player, DateTimeOffset now) => rows.TryTake(player.ToString("N"), settings.LedgerRowsPerHour, now, out _);
}

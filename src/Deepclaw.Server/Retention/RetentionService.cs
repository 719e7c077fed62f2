/*
 * Drives RetentionSweep from a background loop that ends when the host stops. Each pass awaits the
 * sweep, logs the counts it returns per table and then waits for the timer, so passes cannot
 * overlap.
 */
using Npgsql;

namespace Deepclaw.Server.Retention;

/// <summary>Runs the retention sweep once at start and then every interval, logging what it removed; a sweep that fails waits for the next.</summary>
public sealed partial class RetentionService(RetentionSweep sweep, RetentionSettings settings, ILogger<RetentionService> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.Interval);
        do
        {
            try
            {
                var removed = await sweep.RunAsync(stoppingToken);
                // The keys are RetentionSweep's table names and must change with them. Both hourly
                // tables share one figure: 3 refusals and 2 overflow rows log as 5.
                if (removed.Values.Sum() > 0) Removed(log, removed["ledger"], removed["events"], removed["refusals"] + removed["ledger_overflow"], removed["refresh_tokens"], settings.KeptFor.TotalDays);
            }
            catch (NpgsqlException e)
            {
                // Database errors end only this pass; cancellation is not caught here, so shutdown
                // still leaves the loop.
                Failed(log, e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Retention removed {Ledger} ledger rows, {Events} events, {Counts} hourly counts and {Tokens} refresh tokens older than {Days} days")]
    private static partial void Removed(ILogger log, long ledger, long events, long counts, long tokens, double days);

    [LoggerMessage(EventId = 3, Level = LogLevel.Warning, Message = "Retention could not run: {Problem}")]
    private static partial void Failed(ILogger log, string problem);
}

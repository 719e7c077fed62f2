/*
 * Translates the database state into a health check result.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Deepclaw.Server.Health;

/// <summary>Ready: PostgreSQL answers and every migration is applied.</summary>
public sealed class DatabaseReadyCheck(DatabaseHealth health) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // Asks for a new check instead of the briefly kept answer; its result also refreshes the
        // one StateAsync hands out.
        var state = await health.CheckAsync(cancellationToken);
        return state.Serving ? HealthCheckResult.Healthy("PostgreSQL answers and holds every migration.") : HealthCheckResult.Unhealthy(state.Problem);
    }
}

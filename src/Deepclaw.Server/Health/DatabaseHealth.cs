using System.Diagnostics;
using Deepclaw.Server.Storage;
using Npgsql;

namespace Deepclaw.Server.Health;

/// <summary>
/// Whether the server can serve documents: PostgreSQL answers and holds every migration this executable
/// ships. The probe asks this all the time, so an answer is kept for a second and one check at a time runs;
/// a request that found the database gone marks it down at once. The age of an answer is taken from the
/// machine's monotonic clock, not the server's game clock (which tests hold still).
/// </summary>
public sealed class DatabaseHealth(NpgsqlDataSource db)
{
    private static readonly TimeSpan Kept = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan CheckLimit = TimeSpan.FromSeconds(3);

    private readonly Lock gate = new();
    private DatabaseState? last;
    private long lastAt;
    private Task<DatabaseState>? running;

    /// <summary>The latest known state, checked again when older than a second.</summary>
    public Task<DatabaseState> StateAsync()
    {
        lock (gate)
        {
            if (last is { } known && Stopwatch.GetElapsedTime(lastAt) < Kept) return Task.FromResult(known);
            // A check that finished (even one that finished before it was handed back here) is never reused.
            if (running is { IsCompleted: false }) return running;
            return running = CheckAsync(CancellationToken.None);
        }
    }

    /// <summary>A request could not reach the database: the probe says so until the next check finds it back.</summary>
    public void MarkDown(string problem)
    {
        // The pooled connections died with the server: dropped now, so no request meets one once it is back.
        db.Clear();
        Keep(new DatabaseState(false, problem));
    }

    /// <summary>A check now, not the kept answer (the readiness endpoint's).</summary>
    public async Task<DatabaseState> CheckAsync(CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(CheckLimit);
        DatabaseState state;
        try
        {
            var pending = await Migrator.PendingAsync(db, limit.Token);
            state = pending.Count == 0 ? new DatabaseState(true, null)
                : new DatabaseState(false, $"The database lacks the migrations {string.Join(", ", pending)}.");
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException && !cancel.IsCancellationRequested)
        {
            db.Clear();
            state = new DatabaseState(false, e is OperationCanceledException ? "PostgreSQL did not answer in time." : "PostgreSQL cannot be used: " + e.Message);
        }
        Keep(state);
        return state;
    }

    private void Keep(DatabaseState state)
    {
        lock (gate)
        {
            last = state;
            lastAt = Stopwatch.GetTimestamp();
        }
    }
}

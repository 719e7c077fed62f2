using Npgsql;

namespace Deepclaw.Server.Retention;

/// <summary>
/// Removes ledger rows, events and hourly refusal counts older than the kept age, in small batches (each its own short statement,
/// so no lock is held long and the WAL of one batch is small), by the database's clock that stamped them.
/// A player's request id older than that is forgotten with its row: a retry that late is judged anew.
/// </summary>
public sealed class RetentionSweep(NpgsqlDataSource db, RetentionSettings settings)
{
    /// <summary>
    /// Each table and its time column: the ledger and events, the hourly counts of refusals and of changes past
    /// the ledger's rows, and refresh tokens by their expiry (each refresh adds one; an expired one opens nothing).
    /// </summary>
    private static readonly (string Table, string At)[] Tables =
        [("ledger", "at"), ("events", "at"), ("refusals", "hour"), ("ledger_overflow", "hour"), ("refresh_tokens", "expires")];

    /// <summary>One sweep of both tables; the number of rows removed from each.</summary>
    public async Task<IReadOnlyDictionary<string, long>> RunAsync(CancellationToken cancel)
    {
        var removed = new Dictionary<string, long>();
        foreach (var (table, at) in Tables)
        {
            long total = 0;
            int batch;
            do
            {
                await using var delete = db.CreateCommand($"""
                    DELETE FROM {table} WHERE ctid = ANY (ARRAY(
                        SELECT ctid FROM {table} WHERE {at} < now() - make_interval(secs => $1) LIMIT $2))
                    """);
                delete.Parameters.Add(new NpgsqlParameter { Value = settings.KeptFor.TotalSeconds });
                delete.Parameters.Add(new NpgsqlParameter { Value = settings.BatchRows });
                batch = await delete.ExecuteNonQueryAsync(cancel);
                total += batch;
            }
            while (batch == settings.BatchRows);
            removed[table] = total;
        }
        return removed;
    }
}

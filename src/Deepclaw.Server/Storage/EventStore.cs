/*
 * Turns each AddAsync call into a single INSERT into the events table, which completes once the
 * database has answered.
 */
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Storage;

/// <summary>Attribution events and ad impressions, one row each.</summary>
public sealed class EventStore(NpgsqlDataSource db)
{
    public async Task AddAsync(Guid player, string kind, string name, double? value, CancellationToken cancel)
    {
        await using var insert = db.CreateCommand("INSERT INTO events (player_id, kind, name, value) VALUES ($1, $2, $3, $4)");
        insert.Parameters.Add(new NpgsqlParameter { Value = player });
        insert.Parameters.Add(new NpgsqlParameter { Value = kind });
        insert.Parameters.Add(new NpgsqlParameter { Value = name });
        // A null value becomes DBNull, which carries no type of its own, so the parameter is
        // declared as Double explicitly.
        insert.Parameters.Add(new NpgsqlParameter { Value = value is { } number ? number : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Double });
        await insert.ExecuteNonQueryAsync(cancel);
    }
}

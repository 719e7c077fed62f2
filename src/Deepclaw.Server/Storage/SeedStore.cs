using Deepclaw.Server.Runs;
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Storage;

/// <summary>The seeds issued to each player: a number and a time each, and which change banked its run.</summary>
public sealed class SeedStore(NpgsqlDataSource db, TimeProvider clock)
{
    // Numbers go on from the player's highest (or from the client's last taken, if higher); two requests at once
    // may pick the same numbers, and the later one then issues fewer this time.
    private const string Issue = """
        WITH held AS (SELECT number, issued FROM run_seeds WHERE player_id = $1 AND number > $2 AND paid IS NULL),
             top AS (SELECT greatest(coalesce(max(number), 0), $2) AS n FROM run_seeds WHERE player_id = $1),
             made AS (INSERT INTO run_seeds (player_id, number, issued)
                      SELECT $1, top.n + g, $3 FROM top, generate_series(1, $4 - (SELECT count(*)::int FROM held)) AS g
                      ON CONFLICT DO NOTHING
                      RETURNING number, issued)
        SELECT number, issued FROM held UNION ALL SELECT number, issued FROM made ORDER BY number
        """;

    /// <summary>The player's unused seeds numbered after <paramref name="after"/>, issuing new ones up to <see cref="RunSeeds.Ahead"/>.</summary>
    public async Task<IReadOnlyList<IssuedSeed>> IssueAsync(Guid player, long after, CancellationToken cancel)
    {
        await using var command = db.CreateCommand(Issue);
        command.Parameters.Add(new NpgsqlParameter { Value = player });
        command.Parameters.Add(new NpgsqlParameter { Value = Math.Max(0, after) });
        command.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow(), NpgsqlDbType = NpgsqlDbType.TimestampTz });
        command.Parameters.Add(new NpgsqlParameter { Value = RunSeeds.Ahead });
        await using var rows = await command.ExecuteReaderAsync(cancel);
        var seeds = new List<IssuedSeed>();
        while (await rows.ReadAsync(cancel)) seeds.Add(new IssuedSeed(rows.GetInt64(0), rows.GetFieldValue<DateTimeOffset>(1), null));
        return seeds;
    }
}

using Deepclaw.Server.Runs;
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Storage;

/// <summary>The seeds issued to each player: a number and a time each, and which change banked its run.</summary>
public sealed class SeedStore(NpgsqlDataSource db, TimeProvider clock)
{
    // Numbers go on from the player's highest; two requests at once may pick the same numbers, and the later one
    // then gets fewer this time.
    private const string Issue = """
        INSERT INTO run_seeds (player_id, number, issued)
        SELECT $1, coalesce((SELECT max(number) FROM run_seeds WHERE player_id = $1), 0) + g, $2 FROM generate_series(1, $3) AS g
        ON CONFLICT DO NOTHING
        RETURNING number, issued
        """;

    /// <summary>Issues <paramref name="count"/> new seeds to the player (each request its own, so two devices of one player never share one).</summary>
    public async Task<IReadOnlyList<IssuedSeed>> IssueAsync(Guid player, int count, CancellationToken cancel)
    {
        await using var command = db.CreateCommand(Issue);
        command.Parameters.Add(new NpgsqlParameter { Value = player });
        command.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow(), NpgsqlDbType = NpgsqlDbType.TimestampTz });
        command.Parameters.Add(new NpgsqlParameter { Value = Math.Clamp(count, 0, RunSeeds.Ahead) });
        await using var rows = await command.ExecuteReaderAsync(cancel);
        var seeds = new List<IssuedSeed>();
        while (await rows.ReadAsync(cancel)) seeds.Add(new IssuedSeed(rows.GetInt64(0), rows.GetFieldValue<DateTimeOffset>(1), null));
        return seeds.OrderBy(seed => seed.Number).ToList();
    }
}

/*
 * Fills four tables with rows of a known age, runs the retention sweep by hand and counts what is
 * left. AddRowsAsync writes the rows with the age reckoned from the database's own now(), and
 * CountAsync measures it the same way, so no test clock is involved. The player must be inserted
 * first, since the other rows carry that player's id.
 */
using Deepclaw.Server.Retention;
using Npgsql;

namespace Deepclaw.Server.Tests;

/// <summary>Ledger rows and events older than the kept age go, in batches, and nothing younger does.</summary>
public sealed class RetentionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Each round adds one row to each of the four tables in a single statement. PostgreSQL runs
    /// the inserting WITH parts even though nothing reads from them.
    /// </summary>
    private async Task AddRowsAsync(Guid player, int days, int count)
    {
        for (var i = 0; i < count; i++)
        {
            await using var insert = fixture.Db.CreateCommand("""
                WITH e AS (INSERT INTO events (player_id, kind, name, at) VALUES ($1, 'event', 'level', now() - make_interval(days => $3))),
                     r AS (INSERT INTO refusals (player_id, hour, rule, count, recent) VALUES ($1, date_trunc('hour', now() - make_interval(days => $3)), $2, 1, '[]')),
                     t AS (INSERT INTO refresh_tokens (player_id, token_hash, family, expires) VALUES ($1, convert_to($2, 'UTF8'), gen_random_uuid(), now() - make_interval(days => $3)))
                INSERT INTO ledger (player_id, request_id, status, body, rule, accepted, after, at) VALUES ($1, $2, 200, '{}', 'bank', true, '{}', now() - make_interval(days => $3))
                """);
            insert.Parameters.Add(new NpgsqlParameter { Value = player });
            // A fresh value each time, used as request id, as rule and as token hash. Rows of the
            // same player and hour thus stay distinct.
            insert.Parameters.Add(new NpgsqlParameter { Value = Guid.NewGuid().ToString("N") });
            insert.Parameters.Add(new NpgsqlParameter { Value = days });
            await insert.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Table and column are put into the text because SQL parameters can stand only for values. The
    /// age column differs by table: at, hour or expires.
    /// </summary>
    private Task<long> CountAsync(string table, string at, Guid player, int olderThanDays) =>
        fixture.CountAsync($"SELECT count(*) FROM {table} WHERE player_id = $1 AND {at} < now() - make_interval(days => {olderThanDays})", player);

    [Fact]
    public async Task A_sweep_removes_the_rows_older_than_the_kept_age_in_batches_and_keeps_the_younger()
    {
        var player = Guid.NewGuid();
        await using (var signUp = fixture.Db.CreateCommand("INSERT INTO players (id) VALUES ($1)"))
        {
            signUp.Parameters.Add(new NpgsqlParameter { Value = player });
            await signUp.ExecuteNonQueryAsync();
        }
        // 40 and 20 days lie well to either side of the 30 kept, so cutting the refusals down to
        // the full hour cannot move a row across the limit.
        await AddRowsAsync(player, days: 40, count: 5);
        await AddRowsAsync(player, days: 20, count: 3);
        // With two rows to a batch, five old rows take batches of 2, 2 and 1. A sweep that stopped
        // after its first batch would report 2.
        var sweep = new RetentionSweep(fixture.Db, new RetentionSettings(TimeSpan.FromDays(30), BatchRows: 2, TimeSpan.FromHours(1)));

        var removed = await sweep.RunAsync(CancellationToken.None);

        // The sweep is not limited to one player, so these exact counts need a database without
        // other old rows.
        Assert.Equal(5, removed["ledger"]);
        Assert.Equal(5, removed["events"]);
        Assert.Equal(5, removed["refusals"]);
        Assert.Equal(5, removed["refresh_tokens"]);
        foreach (var (table, at) in new[] { ("ledger", "at"), ("events", "at"), ("refusals", "hour"), ("refresh_tokens", "expires") })
        {
            Assert.Equal(0, await CountAsync(table, at, player, 30));
            Assert.Equal(3, await fixture.CountAsync($"SELECT count(*) FROM {table} WHERE player_id = $1", player));
        }
        // A second run finds nothing left to remove, and the three younger rows do not count as
        // work.
        Assert.Equal(0, (await sweep.RunAsync(CancellationToken.None)).Values.Sum());
    }
}

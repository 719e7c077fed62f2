/*
 * Runs a fixed list of SQL aggregates over the player, ledger, event and document tables and packs
 * the results into one OverviewNumbers. ReadAsync first asks the database for the time and derives
 * the day list and the start of the range from it. It then runs the entries of Queries one after
 * another on a single connection, with that start as $1, and lines their rows up with the day
 * list. The refusals per rule and the headline counts follow on the same connection.
 */
using Deepclaw.Server.Rules;
using Npgsql;

namespace Deepclaw.Server.Operations;

/// <summary>
/// The numbers of the console's overview, over the last <see cref="Days"/> days (UTC): new and active players,
/// runs banked, coins earned and spent, refusals, flags raised, ad impressions and revenue events.
/// </summary>
public sealed class Overview(NpgsqlDataSource db)
{
    /// <summary>
    /// Today is one of these days, so the range starts 29 days back.
    /// </summary>
    public const int Days = 30;

    /// <summary>
    /// The signed change of coins in one ledger row; the query using it must alias ledger as l. A
    /// missing snapshot or key counts as 0, so a first row with 100 coins after it is +100. From
    /// 250 to 190 it gives -60, which adds 0 to the earned series and 60 to the spent one.
    /// </summary>
    private const string Delta = $"coalesce((l.after->>'{PlayerFields.TotalCurrency}')::bigint, 0) - coalesce((l.before->>'{PlayerFields.TotalCurrency}')::bigint, 0)";

    /// <summary>Each series: a title and a query of (day, value) over rows at or after $1.</summary>
    private static readonly (string Title, string Sql)[] Queries =
    [
        ("New players", "SELECT (created AT TIME ZONE 'UTC')::date, count(*) FROM players WHERE created >= $1 GROUP BY 1"),
        ("Active players", "SELECT (at AT TIME ZONE 'UTC')::date, count(DISTINCT player_id) FROM ledger WHERE at >= $1 GROUP BY 1"),
        ("Runs banked", $"SELECT (at AT TIME ZONE 'UTC')::date, count(*) FROM ledger WHERE at >= $1 AND accepted AND rule = '{PlayerMove.Bank}' GROUP BY 1"),
        ("Coins earned", $"SELECT (l.at AT TIME ZONE 'UTC')::date, sum(greatest({Delta}, 0)) FROM ledger l WHERE l.at >= $1 AND l.accepted GROUP BY 1"),
        ("Coins spent", $"SELECT (l.at AT TIME ZONE 'UTC')::date, sum(greatest(-({Delta}), 0)) FROM ledger l WHERE l.at >= $1 AND l.accepted GROUP BY 1"),
        ("Changes refused", "SELECT (at AT TIME ZONE 'UTC')::date, count(*) FROM ledger WHERE at >= $1 AND NOT accepted GROUP BY 1"),
        ("Players flagged", $"SELECT (l.at AT TIME ZONE 'UTC')::date, count(*) FROM ledger l WHERE l.at >= $1 AND l.accepted AND (l.after->>'{PlayerFields.GuardianDetected}') = 'true' AND (l.before IS NULL OR (l.before->>'{PlayerFields.GuardianDetected}') IS DISTINCT FROM 'true') GROUP BY 1"),
        ("Ad impressions", "SELECT (at AT TIME ZONE 'UTC')::date, count(*) FROM events WHERE at >= $1 AND kind = 'impression' GROUP BY 1"),
        ("Revenue events", "SELECT (at AT TIME ZONE 'UTC')::date, count(*) FROM events WHERE at >= $1 AND kind = 'event' GROUP BY 1"),
    ];

    /// <summary>The numbers up to today by the database's clock, which stamps the rows counted.</summary>
    public async Task<OverviewNumbers> ReadAsync(CancellationToken cancel)
    {
        await using var connection = await db.OpenConnectionAsync(cancel);
        DateTimeOffset now;
        await using (var clock = new NpgsqlCommand("SELECT now()", connection)) now = new DateTimeOffset((DateTime)(await clock.ExecuteScalarAsync(cancel))!);
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        // Counts up from the oldest day: back = 0 gives today - 29 and back = 29 gives today.
        var days = Enumerable.Range(0, Days).Select(back => today.AddDays(back - Days + 1)).ToList();
        // Starting at midnight rather than 30 times 24 hours ago makes the oldest day a whole one.
        var from = new DateTimeOffset(days[0].ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        // The queries take UTC days whatever the database's own time zone.
        var series = new List<DailySeries>();
        foreach (var (title, sql) in Queries)
        {
            // GROUP BY yields no row for a day without matches, so the rows are keyed by day and
            // the gaps are filled with 0 below.
            var byDay = new Dictionary<DateOnly, double>();
            await using var read = new NpgsqlCommand(sql, connection);
            read.Parameters.Add(new NpgsqlParameter { Value = from });
            await using (var rows = await read.ExecuteReaderAsync(cancel))
                while (await rows.ReadAsync(cancel)) byDay[rows.GetFieldValue<DateOnly>(0)] = Convert.ToDouble(rows.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
            series.Add(new DailySeries(title, days, days.Select(day => byDay.GetValueOrDefault(day)).ToList()));
        }
        var refusals = new List<(string, double)>();
        // Keeps the 20 rules with the most refusals; equal counts are ordered by rule name, so the
        // list is stable.
        await using (var read = new NpgsqlCommand("SELECT rule, count(*) FROM ledger WHERE at >= $1 AND NOT accepted GROUP BY rule ORDER BY 2 DESC, rule LIMIT 20", connection))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = from });
            await using var rows = await read.ExecuteReaderAsync(cancel);
            while (await rows.ReadAsync(cancel)) refusals.Add((rows.GetString(0), rows.GetInt64(1)));
        }
        // The two activity counts use different windows: $1 is midnight UTC today, while $2 is
        // exactly seven times 24 hours before now.
        await using var counts = new NpgsqlCommand($"""
            SELECT (SELECT count(*) FROM players),
                   (SELECT count(DISTINCT player_id) FROM ledger WHERE at >= $1),
                   (SELECT count(DISTINCT player_id) FROM ledger WHERE at >= $2),
                   (SELECT count(*) FROM documents WHERE (fields->>'{PlayerFields.GuardianDetected}') = 'true')
            """, connection);
        counts.Parameters.Add(new NpgsqlParameter { Value = new DateTimeOffset(today.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero) });
        counts.Parameters.Add(new NpgsqlParameter { Value = now.AddDays(-7) });
        await using var numbers = await counts.ExecuteReaderAsync(cancel);
        // A SELECT of scalar subqueries without FROM returns exactly one row, so the result needs
        // no check.
        await numbers.ReadAsync(cancel);
        return new OverviewNumbers(numbers.GetInt64(0), numbers.GetInt64(1), numbers.GetInt64(2), numbers.GetInt64(3), series, refusals);
    }
}

/*
 * Finds flagged or refused players with one SQL statement that joins both groups, and turns each
 * row into a record whose rules and counts are paired by position.
 */
using Npgsql;

namespace Deepclaw.Server.Admin;

/// <summary>The players whose game flagged itself, beside those with refused requests, for the operator's commands and console.</summary>
public static class FlaggedPlayers
{
    /// <summary>
    /// Refusals are kept per hour, so by_rule sums them per rule first: A with 3 and 2 and B with 7
    /// give rules {B, A}, counts {7, 5} and total 12. Both arrays need the same ORDER BY, or counts
    /// would land on the wrong rules. Self-flagged players sort first.
    /// </summary>
    private const string Query = """
        WITH self AS (
            SELECT d.player_id, (SELECT min(l.at) FROM ledger l
                                 WHERE l.player_id = d.player_id AND l.accepted AND (l.after->>'GuardianDetected') = 'true') AS flagged
            FROM documents d WHERE (d.fields->>'GuardianDetected') = 'true'),
        by_rule AS (SELECT player_id, rule, sum(count)::bigint AS n FROM refusals GROUP BY player_id, rule),
        refused AS (SELECT player_id, sum(n)::bigint AS total, array_agg(rule ORDER BY n DESC, rule) AS rules, array_agg(n ORDER BY n DESC, rule) AS counts
                    FROM by_rule GROUP BY player_id)
        SELECT coalesce(s.player_id, r.player_id), s.player_id IS NOT NULL, s.flagged, coalesce(r.total, 0), r.rules, r.counts
        FROM self s FULL JOIN refused r ON r.player_id = s.player_id
        ORDER BY s.player_id IS NULL, s.flagged, r.total DESC, 1
        """;

    public static async Task<IReadOnlyList<FlaggedPlayer>> ReadAsync(NpgsqlDataSource db, CancellationToken cancel = default)
    {
        await using var command = db.CreateCommand(Query);
        await using var rows = await command.ExecuteReaderAsync(cancel);
        var players = new List<FlaggedPlayer>();
        while (await rows.ReadAsync(cancel))
        {
            // Both arrays are null for a player with no refusals.
            var rules = rows.IsDBNull(4) ? [] : rows.GetFieldValue<string[]>(4).Zip(rows.GetFieldValue<long[]>(5)).ToList();
            players.Add(new FlaggedPlayer(rows.GetGuid(0), rows.GetBoolean(1), rows.IsDBNull(2) ? null : rows.GetFieldValue<DateTimeOffset>(2), rows.GetInt64(3), rules));
        }
        return players;
    }
}

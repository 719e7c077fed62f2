/*
 * Answers the console's questions about players with read-only SQL, one command per call and no
 * state kept between calls. SearchAsync and FlaggedAsync lead to a player id, and the other
 * methods take that id to read the details. Coins and Flagged are SQL fragments shared by the
 * search and the single-player read, so both judge a document alike. Columns are read by position,
 * so a change to a SELECT list must be matched in the reader code below it. Nullable text columns
 * go through AuditLog.Text.
 */
using Deepclaw.Server.Rules;
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Operations;

/// <summary>What the console reads of players: search by id or device, a player's document, ledger and sign-ins, the flagged queue.</summary>
public sealed class PlayerDirectory(NpgsqlDataSource db)
{
    /// <summary>
    /// Applies to the ledger pages; the other lists have their limits written into their SQL.
    /// </summary>
    public const int PageSize = 50;

    /// <summary>
    /// Needs documents aliased as d. It is NULL when the player has no document or the document has
    /// no such key, and callers pass that on as null rather than 0.
    /// </summary>
    private const string Coins = $"(d.fields->>'{PlayerFields.TotalCurrency}')::bigint";
    /// <summary>
    /// The coalesce turns a missing document or key into false, which is why the readers call
    /// GetBoolean without a null check.
    /// </summary>
    private const string Flagged = $"coalesce((d.fields->>'{PlayerFields.GuardianDetected}')::boolean, false)";

    /// <summary>The player whose id is <paramref name="query"/>, or the players with a device id starting with it (at most 50).</summary>
    public async Task<IReadOnlyList<PlayerSummary>> SearchAsync(string query, CancellationToken cancel)
    {
        // Text in any format that Guid.TryParse accepts, with or without dashes, is looked up only
        // as a player id; all other text is taken as the start of a device id.
        var byId = Guid.TryParse(query, out var id);
        // The left join keeps players who have no document yet. starts_with compares literally, so
        // % and _ in the query are ordinary characters. The inner limit counts device rows, so a
        // player with three matching devices uses up three of the 50.
        await using var search = db.CreateCommand($"""
            SELECT p.id, p.created, {Coins}, {Flagged}, (SELECT string_agg(v.device_id, ', ' ORDER BY v.created) FROM devices v WHERE v.player_id = p.id)
            FROM players p LEFT JOIN documents d ON d.player_id = p.id
            WHERE {(byId ? "p.id = $1" : "p.id IN (SELECT player_id FROM devices WHERE starts_with(device_id, $1) LIMIT 50)")}
            ORDER BY p.created LIMIT 50
            """);
        // The parameter's type must fit the condition chosen above: a uuid for the id, text for
        // the prefix.
        search.Parameters.Add(byId ? new NpgsqlParameter { Value = id } : new NpgsqlParameter { Value = query });
        await using var rows = await search.ExecuteReaderAsync(cancel);
        var found = new List<PlayerSummary>();
        // string_agg gives NULL for a player without devices, which becomes an empty string here.
        while (await rows.ReadAsync(cancel))
            found.Add(new PlayerSummary(rows.GetGuid(0), rows.GetFieldValue<DateTimeOffset>(1), rows.IsDBNull(2) ? null : rows.GetInt64(2), rows.GetBoolean(3), AuditLog.Text(rows, 4) ?? ""));
        return found;
    }

    /// <summary>
    /// Null means there is no such player. One who has signed up but has no document is still
    /// returned, with version 0, null fields and coins, and not flagged.
    /// </summary>
    public async Task<PlayerRecord?> FindAsync(Guid player, CancellationToken cancel)
    {
        await using var read = db.CreateCommand($"""
            SELECT p.created, coalesce(d.version, 0), d.fields::text, {Flagged}, {Coins},
                   coalesce((SELECT array_agg(v.device_id ORDER BY v.created) FROM devices v WHERE v.player_id = p.id), ARRAY[]::text[])
            FROM players p LEFT JOIN documents d ON d.player_id = p.id WHERE p.id = $1
            """);
        read.Parameters.Add(new NpgsqlParameter { Value = player });
        await using var rows = await read.ExecuteReaderAsync(cancel);
        if (!await rows.ReadAsync(cancel)) return null;
        return new PlayerRecord(player, rows.GetFieldValue<DateTimeOffset>(0), rows.GetFieldValue<string[]>(5), rows.GetInt64(1), AuditLog.Text(rows, 2),
            rows.GetBoolean(3), rows.IsDBNull(4) ? null : rows.GetInt64(4));
    }

    /// <summary>A page of the player's ledger, newest first, of one move (the rule, for changes that named none) and outcome when given.</summary>
    public async Task<IReadOnlyList<LedgerRow>> LedgerAsync(Guid player, string? rule, bool? accepted, int page, CancellationToken cancel)
    {
        // A null filter switches its condition off. The casts give the parameters a type in the IS
        // NULL tests, where nothing else would tell the database what they are. The request id
        // breaks ties between equal times, so that rows do not shift between pages.
        await using var read = db.CreateCommand("""
            SELECT at, request_id, move, rule, accepted, before::text, after::text, reason FROM ledger
            WHERE player_id = $1 AND ($2::text IS NULL OR coalesce(move, rule) = $2) AND ($3::boolean IS NULL OR accepted = $3)
            ORDER BY at DESC, request_id LIMIT $4 OFFSET $5
            """);
        read.Parameters.Add(new NpgsqlParameter { Value = player });
        read.Parameters.Add(new NpgsqlParameter { Value = (object?)rule ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        read.Parameters.Add(new NpgsqlParameter { Value = (object?)accepted ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Boolean });
        read.Parameters.Add(new NpgsqlParameter { Value = PageSize });
        // Pages count from 0 and a negative page is read as the first: page 2 skips 100 rows.
        read.Parameters.Add(new NpgsqlParameter { Value = Math.Max(0, page) * PageSize });
        await using var rows = await read.ExecuteReaderAsync(cancel);
        var ledger = new List<LedgerRow>();
        // The move, the before values and the reason may be NULL. The rule and the after values
        // are read with GetString, which fails on NULL.
        while (await rows.ReadAsync(cancel))
            ledger.Add(new LedgerRow(rows.GetFieldValue<DateTimeOffset>(0), rows.GetString(1), AuditLog.Text(rows, 2), rows.GetString(3), rows.GetBoolean(4),
                AuditLog.Text(rows, 5), rows.GetString(6), AuditLog.Text(rows, 7)));
        return ledger;
    }

    /// <summary>The moves the player's ledger holds, for the filter.</summary>
    public async Task<IReadOnlyList<string>> MovesAsync(Guid player, CancellationToken cancel)
    {
        // Uses the same coalesce as the filter in LedgerAsync, so each value listed here can be
        // passed back as its rule argument.
        await using var read = db.CreateCommand("SELECT DISTINCT coalesce(move, rule) FROM ledger WHERE player_id = $1 ORDER BY 1");
        read.Parameters.Add(new NpgsqlParameter { Value = player });
        await using var rows = await read.ExecuteReaderAsync(cancel);
        var moves = new List<string>();
        while (await rows.ReadAsync(cancel)) moves.Add(rows.GetString(0));
        return moves;
    }

    /// <summary>The player's banks whose recordings the server kept, newest first (at most 50).</summary>
    public async Task<IReadOnlyList<RecordedRun>> RunsAsync(Guid player, CancellationToken cancel)
    {
        // Only the size of each recording is fetched, which keeps the list light; RecordingAsync
        // reads the bytes of one, by the request id listed here.
        await using var read = db.CreateCommand("""
            SELECT at, request_id, seed_number, run_coins, accepted, rule, octet_length(recording) FROM ledger
            WHERE player_id = $1 AND recording IS NOT NULL ORDER BY at DESC LIMIT 50
            """);
        read.Parameters.Add(new NpgsqlParameter { Value = player });
        await using var rows = await read.ExecuteReaderAsync(cancel);
        var runs = new List<RecordedRun>();
        while (await rows.ReadAsync(cancel))
            runs.Add(new RecordedRun(rows.GetFieldValue<DateTimeOffset>(0), rows.GetString(1), rows.IsDBNull(2) ? null : rows.GetInt64(2),
                rows.IsDBNull(3) ? null : rows.GetInt64(3), rows.GetBoolean(4), rows.GetString(5), rows.GetInt32(6)));
        return runs;
    }

    /// <summary>The recording kept with one of the player's banks, or null.</summary>
    public async Task<byte[]?> RecordingAsync(Guid player, string requestId, CancellationToken cancel)
    {
        await using var read = db.CreateCommand("SELECT recording FROM ledger WHERE player_id = $1 AND request_id = $2");
        read.Parameters.Add(new NpgsqlParameter { Value = player });
        read.Parameters.Add(new NpgsqlParameter { Value = requestId });
        // Both a missing row and a row without a recording end up as null, because DBNull is not a
        // byte array.
        return await read.ExecuteScalarAsync(cancel) as byte[];
    }

    /// <summary>The player's sign-ins, newest first: each device sign-in starts a family of refresh tokens.</summary>
    public async Task<IReadOnlyList<SignInRecord>> SignInsAsync(Guid player, CancellationToken cancel)
    {
        // Each group is one family of tokens. The first token is the sign-in itself, so the
        // refreshes are one fewer than the tokens: three tokens mean two refreshes. The family is
        // live while at least one token is unused, unrevoked and unexpired, and max(revoked) stays
        // NULL if none was revoked.
        await using var read = db.CreateCommand("""
            SELECT min(created), max(created), count(*) - 1, bool_or(used IS NULL AND revoked IS NULL AND expires > now()), max(revoked)
            FROM refresh_tokens WHERE player_id = $1 GROUP BY family ORDER BY min(created) DESC LIMIT 100
            """);
        read.Parameters.Add(new NpgsqlParameter { Value = player });
        await using var rows = await read.ExecuteReaderAsync(cancel);
        var signIns = new List<SignInRecord>();
        while (await rows.ReadAsync(cancel))
            signIns.Add(new SignInRecord(rows.GetFieldValue<DateTimeOffset>(0), rows.GetFieldValue<DateTimeOffset>(1), (int)rows.GetInt64(2), rows.GetBoolean(3),
                rows.IsDBNull(4) ? null : rows.GetFieldValue<DateTimeOffset>(4)));
        return signIns;
    }

    /// <summary>The flagged players, the longest flagged first; each with the change that raised the flag.</summary>
    public async Task<IReadOnlyList<FlaggedPlayer>> FlaggedAsync(CancellationToken cancel)
    {
        // The lateral join finds the latest accepted change that turned the flag from anything
        // else to true, so a player unflagged and flagged again shows the second time. IS DISTINCT
        // FROM also accepts a before value without the key, where a plain <> would give NULL and
        // drop the row. Flagged players without such a change are kept by the left join and sorted
        // first. The refused count covers the player's whole ledger, not just the time since the
        // flag.
        await using var read = db.CreateCommand($"""
            SELECT d.player_id, f.at, f.rule, f.reason,
                   (SELECT count(*) FROM ledger r WHERE r.player_id = d.player_id AND NOT r.accepted)
            FROM documents d
            LEFT JOIN LATERAL (SELECT l.at, l.rule, l.reason FROM ledger l
                               WHERE l.player_id = d.player_id AND l.accepted AND (l.after->>'{PlayerFields.GuardianDetected}') = 'true'
                                 AND (l.before IS NULL OR (l.before->>'{PlayerFields.GuardianDetected}') IS DISTINCT FROM 'true')
                               ORDER BY l.at DESC LIMIT 1) f ON true
            WHERE (d.fields->>'{PlayerFields.GuardianDetected}') = 'true'
            ORDER BY f.at NULLS FIRST LIMIT 500
            """);
        await using var rows = await read.ExecuteReaderAsync(cancel);
        var flagged = new List<FlaggedPlayer>();
        while (await rows.ReadAsync(cancel))
            flagged.Add(new FlaggedPlayer(rows.GetGuid(0), rows.IsDBNull(1) ? null : rows.GetFieldValue<DateTimeOffset>(1), AuditLog.Text(rows, 2), AuditLog.Text(rows, 3), rows.GetInt64(4)));
        return flagged;
    }
}

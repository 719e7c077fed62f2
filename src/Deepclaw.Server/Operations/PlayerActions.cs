/*
 * Carries out an operator's changes to one player, each in its own transaction that also holds the
 * audit entry. Unflagging and coin adjustments pass a small edit function to ChangeDocumentAsync,
 * which locks the document, applies the edit, and writes the new version together with a ledger
 * row. Revoking sessions and deleting a player run their own SQL. Every action first checks the
 * reason, and a message returned before the commit leaves the database as it was, because
 * disposing the open transaction rolls it back. The cached document is forgotten only after the
 * commit.
 */
using Deepclaw.Server.Fields;
using Deepclaw.Server.Rules;
using Deepclaw.Server.Storage;
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Operations;

/// <summary>
/// What operators do to a player. A change of the document is a move of its own in the player's ledger
/// (<see cref="AdjustRule"/>, <see cref="UnflagRule"/>), made on the version read under a row lock and
/// written with the next version, so a player's change in flight conflicts and is judged again; each action is
/// recorded in the audit in the same transaction. Each returns null when done, or what stopped it.
/// </summary>
public sealed class PlayerActions(NpgsqlDataSource db, DocumentCache cache)
{
    /// <summary>
    /// This and UnflagRule are stored as both rule and move in the ledger and as the action in the
    /// audit.
    /// </summary>
    public const string AdjustRule = "operator-adjust";
    public const string UnflagRule = "operator-unflag";
    public const int LongestReason = 500;

    public Task<string?> UnflagAsync(string who, Guid player, string? reason, CancellationToken cancel) =>
        ChangeDocumentAsync(who, player, UnflagRule, reason, fields =>
        {
            // Anything but a stored true is refused, including a missing key, so no empty change
            // reaches the ledger.
            if (fields.GetValueOrDefault(PlayerFields.GuardianDetected) is not true) return "The player is not flagged.";
            fields[PlayerFields.GuardianDetected] = false;
            return null;
        }, cancel);

    public Task<string?> AdjustCoinsAsync(string who, Guid player, long change, string? reason, CancellationToken cancel) =>
        ChangeDocumentAsync(who, player, AdjustRule, reason, fields =>
        {
            if (change == 0) return "An adjustment needs a number of coins other than 0.";
            // A missing or non-integer balance counts as 0. With 100 held, a change of -100 gives
            // 0 and passes, while -150 gives -50 and is refused.
            var coins = fields.GetValueOrDefault(PlayerFields.TotalCurrency) is long held ? held : 0;
            var next = coins + change;
            // The sum is a long, so a result beyond the int range is seen here and refused instead
            // of being cut down to fit.
            if (next is < 0 or > int.MaxValue) return $"The balance would be {next}: it must stay from 0 to {int.MaxValue}.";
            fields[PlayerFields.TotalCurrency] = next;
            return null;
        }, cancel);

    /// <summary>Revokes every refresh token of the player: each device signs in again once its access token (15 minutes at most) runs out.</summary>
    public async Task<string?> RevokeSessionsAsync(string who, Guid player, string? reason, CancellationToken cancel)
    {
        if (Problem(reason) is { } problem) return problem;
        await using var connection = await db.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // Tokens already used or revoked are left alone, so an earlier revocation keeps its time.
        // Matching no token is not an error: the action still succeeds and is audited with a count
        // of 0.
        await using var revoke = new NpgsqlCommand("UPDATE refresh_tokens SET revoked = now() WHERE player_id = $1 AND revoked IS NULL AND used IS NULL", connection, transaction);
        revoke.Parameters.Add(new NpgsqlParameter { Value = player });
        var revoked = await revoke.ExecuteNonQueryAsync(cancel);
        // With two dollar signs, single braces are literal and doubled ones interpolate: three
        // revoked tokens give {"revoked":3}.
        await AuditLog.AddAsync(connection, transaction, who, "revoke-sessions", Target(player), reason, null, $$"""{"revoked":{{revoked}}}""", cancel);
        await transaction.CommitAsync(cancel);
        return null;
    }

    /// <summary>Deletes the player and all their data: every row of theirs in every table. The audit keeps the document as it was.</summary>
    public async Task<string?> DeleteAsync(string who, Guid player, string? reason, CancellationToken cancel)
    {
        if (Problem(reason) is { } problem) return problem;
        await using var connection = await db.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        string? before;
        // The lock keeps the document from changing between this copy for the audit and its
        // deletion. For a player without a document the copy is null and the deletion goes on.
        await using (var read = new NpgsqlCommand("SELECT fields::text FROM documents WHERE player_id = $1 FOR UPDATE", connection, transaction))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = player });
            before = await read.ExecuteScalarAsync(cancel) as string;
        }
        // Every table keyed by player_id holds the player's data, whichever part of the server made it.
        var tables = new List<string>();
        // The players table is left out because its row is deleted last, by id, after the rows
        // that belong to it. The names are read to the end first, since the connection cannot run
        // a delete while this reader is open.
        await using (var keyed = new NpgsqlCommand("""
            SELECT table_name FROM information_schema.columns
            WHERE column_name = 'player_id' AND table_schema = current_schema() AND table_name <> 'players' ORDER BY table_name
            """, connection, transaction))
        await using (var rows = await keyed.ExecuteReaderAsync(cancel))
            while (await rows.ReadAsync(cancel)) tables.Add(rows.GetString(0));
        foreach (var table in tables)
        {
            // A table name cannot be a parameter, so the name read from the catalog is quoted into
            // the text.
            await using var delete = new NpgsqlCommand($"DELETE FROM \"{table}\" WHERE player_id = $1", connection, transaction);
            delete.Parameters.Add(new NpgsqlParameter { Value = player });
            await delete.ExecuteNonQueryAsync(cancel);
        }
        await using (var delete = new NpgsqlCommand("DELETE FROM players WHERE id = $1", connection, transaction))
        {
            delete.Parameters.Add(new NpgsqlParameter { Value = player });
            // Leaving here without a commit also rolls back whatever the loop above deleted.
            if (await delete.ExecuteNonQueryAsync(cancel) == 0) return "There is no such player.";
        }
        await AuditLog.AddAsync(connection, transaction, who, "delete-player", Target(player), reason, before, null, cancel);
        await transaction.CommitAsync(cancel);
        // Forgetting before the commit would let a concurrent read put the old document back into
        // the cache.
        cache.Forget(player);
        return null;
    }

    private static string Target(Guid player) => player.ToString("N");

    /// <summary>
    /// Returns the message for a blank or overlong reason, or null when it will do; exactly 500
    /// characters still pass.
    /// </summary>
    private static string? Problem(string? reason) => string.IsNullOrWhiteSpace(reason) ? "Say why (the reason is kept in the audit)."
        : reason.Length > LongestReason ? $"The reason may hold at most {LongestReason} characters." : null;

    /// <summary>
    /// The shared path for document edits. The change function edits the fields in place and
    /// returns null, or returns a message to stop; after a message nothing is written, even if the
    /// fields were already touched.
    /// </summary>
    private async Task<string?> ChangeDocumentAsync(string who, Guid player, string rule, string? reason,
        Func<OrderedDictionary<string, object?>, string?> change, CancellationToken cancel)
    {
        if (Problem(reason) is { } problem) return problem;
        await using var connection = await db.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        long version;
        OrderedDictionary<string, object?> fields;
        // The row lock is held until the transaction ends, so a concurrent writer of this document
        // waits. The block closes the reader before the connection is used again.
        await using (var read = new NpgsqlCommand("SELECT version, fields::text FROM documents WHERE player_id = $1 FOR UPDATE", connection, transaction))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = player });
            await using var rows = await read.ExecuteReaderAsync(cancel);
            if (!await rows.ReadAsync(cancel)) return "The player has no document yet.";
            (version, fields) = (rows.GetInt64(0), FieldJson.Parse(rows.GetString(1)));
        }
        // Must be taken before the change runs, because the change edits this same dictionary and
        // the old values would be gone.
        var before = DocumentStore.Watched(fields);
        if (change(fields) is { } refused) return refused;
        var after = DocumentStore.Watched(fields);
        // The insert selects from the update's result, so version and ledger move together. At
        // version 7 the document becomes 8 and the ledger body reports version 8; if the version
        // no longer matches, doc is empty and no row is inserted.
        await using (var write = new NpgsqlCommand("""
            WITH doc AS (UPDATE documents SET version = version + 1, fields = $3 WHERE player_id = $1 AND version = $2 RETURNING version)
            INSERT INTO ledger (player_id, request_id, status, body, rule, move, accepted, before, after, reason)
            SELECT $1, $4, 200, json_build_object('version', version)::text, $5, $5, true, $6, $7, $8 FROM doc
            """, connection, transaction))
        {
            var p = write.Parameters;
            p.Add(new NpgsqlParameter { Value = player });
            p.Add(new NpgsqlParameter { Value = version });
            p.Add(new NpgsqlParameter { Value = FieldJson.Serialize(fields), NpgsqlDbType = NpgsqlDbType.Json });
            // An operator's change comes with no request id, so a fresh one is made, with a prefix
            // that tells it from others.
            p.Add(new NpgsqlParameter { Value = "operator-" + Guid.NewGuid().ToString("N") });
            p.Add(new NpgsqlParameter { Value = rule });
            p.Add(new NpgsqlParameter { Value = before, NpgsqlDbType = NpgsqlDbType.Jsonb });
            p.Add(new NpgsqlParameter { Value = after, NpgsqlDbType = NpgsqlDbType.Jsonb });
            // The operator's name goes into the ledger's reason text here, while the audit entry
            // below receives it as a separate value.
            p.Add(new NpgsqlParameter { Value = $"{who}: {reason}" });
            // The count is that of the ledger insert, so 0 means that the update matched no
            // document.
            if (await write.ExecuteNonQueryAsync(cancel) != 1) return "The document changed meanwhile; try again.";
        }
        await AuditLog.AddAsync(connection, transaction, who, rule, Target(player), reason, before, after, cancel);
        await transaction.CommitAsync(cancel);
        // This process's memory of the document is one version behind now.
        cache.Forget(player);
        return null;
    }
}

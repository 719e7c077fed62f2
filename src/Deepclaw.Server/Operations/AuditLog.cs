/*
 * Writes operator actions to the operator_audit table and reads them back in pages. The static
 * AddAsync joins a transaction its caller owns and leaves the commit to that caller, while the
 * instance AddAsync opens a connection and transaction, delegates to the static one and commits.
 * PageAsync only reads, through a command made from the data source.
 */
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Operations;

/// <summary>The audit of operator actions: written in the same transaction as the action, read newest first.</summary>
public sealed class AuditLog(NpgsqlDataSource db)
{
    public const int PageSize = 50;

    /// <summary>Records an action inside the action's own transaction, so both happen or neither.</summary>
    public static async Task AddAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string who, string action, string? target,
        string? reason, string? before, string? after, CancellationToken cancel)
    {
        // Parameters are positional, so the order of the Add calls must follow $1 to $6. The id
        // and at columns that PageAsync uses are not set here; the table has to supply them.
        await using var insert = new NpgsqlCommand("INSERT INTO operator_audit (operator, action, target, reason, before, after) VALUES ($1, $2, $3, $4, $5, $6)", connection, transaction);
        insert.Parameters.Add(new NpgsqlParameter { Value = who });
        insert.Parameters.Add(new NpgsqlParameter { Value = action });
        // A DBNull has no type to infer one from, so nullable columns state theirs.
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)target ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)reason ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        // Text that is not valid JSON makes the insert fail, and with it the caller's transaction.
        // Jsonb also normalizes spacing and key order, so the text read back can differ from what
        // was passed.
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)before ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Jsonb });
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)after ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Jsonb });
        await insert.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>An action with no transaction of its own (a sign-in).</summary>
    public async Task AddAsync(string who, string action, string? target, string? reason, CancellationToken cancel)
    {
        await using var connection = await db.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await AddAsync(connection, transaction, who, action, target, reason, null, null, cancel);
        // An exception before this point disposes the transaction uncommitted, which rolls the row
        // back.
        await transaction.CommitAsync(cancel);
    }

    /// <summary>A page of the audit, newest first, optionally of one target (a player's id, "configuration").</summary>
    public async Task<IReadOnlyList<AuditEntry>> PageAsync(int page, string? target, CancellationToken cancel)
    {
        // A null target switches the filter off. Sorting by id makes "newest first" depend on ids
        // growing with each insert. Rows added between two page requests shift later pages, so an
        // entry can show up twice.
        await using var read = db.CreateCommand("""
            SELECT at, operator, action, target, reason, before::text, after::text FROM operator_audit
            WHERE $1::text IS NULL OR target = $1 ORDER BY id DESC LIMIT $2 OFFSET $3
            """);
        read.Parameters.Add(new NpgsqlParameter { Value = (object?)target ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        read.Parameters.Add(new NpgsqlParameter { Value = PageSize });
        // Pages count from 0 and negative ones become 0; page 2 skips 100 rows and returns the
        // 101st to 150th newest.
        read.Parameters.Add(new NpgsqlParameter { Value = Math.Max(0, page) * PageSize });
        await using var rows = await read.ExecuteReaderAsync(cancel);
        var entries = new List<AuditEntry>();
        while (await rows.ReadAsync(cancel))
            entries.Add(new AuditEntry(rows.GetFieldValue<DateTimeOffset>(0), rows.GetString(1), rows.GetString(2), Text(rows, 3), Text(rows, 4), Text(rows, 5), Text(rows, 6)));
        return entries;
    }

    /// <summary>
    /// GetString throws on a database null, hence the check first.
    /// </summary>
    internal static string? Text(NpgsqlDataReader rows, int column) => rows.IsDBNull(column) ? null : rows.GetString(column);
}

/*
 * Brings a database's schema up to the scripts embedded in the assembly, using schema_migrations
 * as the record of what has run. Both public async methods compare that table with the list from
 * Migrations by version number, not by name. PendingAsync only reads and takes no lock, so its
 * answer can be outdated once another server migrates. MigrateAsync does all its work on one
 * connection, because the advisory lock belongs to that session.
 */
using System.Reflection;
using Npgsql;

namespace Deepclaw.Server.Storage;

/// <summary>
/// Applies the versioned SQL files shipped in the executable (Migrations/NNNN_name.sql) that the database has
/// not seen yet, each in its own transaction, in order. Two servers migrating at once take turns on an
/// advisory lock.
/// </summary>
public static class Migrator
{
    private const long LockKey = 0x4465_6570_636c_6177; // "Deepclaw"

    /// <summary>
    /// Builds the list from resource names: Deepclaw.Server.Migrations.0002_example.sql gives the
    /// name 0002_example and version 2. Sorting is by the parsed number, and a name without a
    /// numeric part before its first underscore throws.
    /// </summary>
    public static IReadOnlyList<(int Version, string Name, string Sql)> Migrations()
    {
        var assembly = typeof(Migrator).Assembly;
        const string prefix = "Deepclaw.Server.Migrations.";
        return assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(".sql", StringComparison.Ordinal))
            .Select(name =>
            {
                var file = name[prefix.Length..^".sql".Length];
                var version = int.Parse(file.AsSpan(0, file.IndexOf('_')), System.Globalization.CultureInfo.InvariantCulture);
                using var reader = new StreamReader(assembly.GetManifestResourceStream(name)!);
                return (version, file, reader.ReadToEnd());
            })
            .OrderBy(migration => migration.version)
            .ToList();
    }

    /// <summary>The names of the shipped migrations the database has not applied (all of them on a new database).</summary>
    public static async Task<IReadOnlyList<string>> PendingAsync(NpgsqlDataSource db, CancellationToken cancel = default)
    {
        var applied = new HashSet<int>();
        await using (var read = db.CreateCommand("SELECT version FROM schema_migrations"))
        {
            // The missing table only shows when the query runs; applied then stays empty and every
            // migration counts as pending.
            try
            {
                await using var rows = await read.ExecuteReaderAsync(cancel);
                while (await rows.ReadAsync(cancel)) applied.Add(rows.GetInt32(0));
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UndefinedTable)
            {
                // A database never migrated.
            }
        }
        return Migrations().Where(migration => !applied.Contains(migration.Version)).Select(migration => migration.Name).ToList();
    }

    /// <summary>Applies what is missing; returns the names applied now.</summary>
    public static async Task<IReadOnlyList<string>> MigrateAsync(NpgsqlDataSource db, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenConnectionAsync(cancel);
        await Execute(connection, null, "SELECT pg_advisory_lock($1)", cancel, LockKey);
        try
        {
            await Execute(connection, null, """
                CREATE TABLE IF NOT EXISTS schema_migrations (
                    version integer PRIMARY KEY, name text NOT NULL, applied timestamptz NOT NULL DEFAULT now())
                """, cancel);
            // Read only after the lock is held, so a server that waited sees the rows its
            // predecessor committed and skips those scripts.
            var applied = new HashSet<int>();
            // The reader must be closed before the loop, since the connection serves one active
            // reader at a time.
            await using (var read = new NpgsqlCommand("SELECT version FROM schema_migrations", connection))
            await using (var rows = await read.ExecuteReaderAsync(cancel))
                while (await rows.ReadAsync(cancel)) applied.Add(rows.GetInt32(0));
            var done = new List<string>();
            foreach (var (version, name, sql) in Migrations())
            {
                if (applied.Contains(version)) continue;
                // Script and version row commit together, so a failing script leaves no row and is
                // tried again next time, while earlier migrations stay applied.
                await using var transaction = await connection.BeginTransactionAsync(cancel);
                await Execute(connection, transaction, sql, cancel);
                await Execute(connection, transaction, "INSERT INTO schema_migrations (version, name) VALUES ($1, $2)", cancel, version, name);
                await transaction.CommitAsync(cancel);
                done.Add(name);
            }
            return done;
        }
        finally
        {
            // Uses no cancellation token, so a cancelled migration still unlocks. The session
            // outlives this method in the pool, and Database.Open turns off the reset that would
            // otherwise drop the lock.
            await Execute(connection, null, "SELECT pg_advisory_unlock($1)", CancellationToken.None, LockKey);
        }
    }

    /// <summary>
    /// Values bind by position, the first to $1; without any, the text may hold several statements,
    /// as a script can.
    /// </summary>
    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken cancel, params object[] values)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        await command.ExecuteNonQueryAsync(cancel);
    }
}

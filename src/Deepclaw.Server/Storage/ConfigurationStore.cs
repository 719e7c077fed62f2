using Deepclaw.Server.Fields;
using Deepclaw.Server.Rules;
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Storage;

/// <summary>
/// The configuration document. Every player reads it; only the operator's import writes it, each import
/// raising its version. The parsed document is kept per version, so a change only costs its version number.
/// </summary>
public sealed class ConfigurationStore(NpgsqlDataSource db)
{
    private volatile GameConfiguration cached = GameConfiguration.Missing;

    /// <summary>The configuration this process read last (its version may have moved on since).</summary>
    public GameConfiguration Latest => cached;

    /// <summary>The stored version and its JSON text, as a player reads it; (0, null) when none was imported.</summary>
    public async Task<(long Version, string? Json)> ReadAsync(CancellationToken cancel)
    {
        await using var command = db.CreateCommand("SELECT version, fields::text FROM configuration WHERE id = 1");
        await using var rows = await command.ExecuteReaderAsync(cancel);
        return await rows.ReadAsync(cancel) ? (rows.GetInt64(0), rows.GetString(1)) : (0, null);
    }

    /// <summary>The configuration at the given version (0: none imported).</summary>
    public async Task<GameConfiguration> AtVersionAsync(long version, CancellationToken cancel)
    {
        var current = cached;
        if (current.Version == version) return current;
        var (stored, json) = await ReadAsync(cancel);
        var loaded = json is null ? GameConfiguration.Missing : new GameConfiguration(stored, FieldJson.Parse(json));
        cached = loaded;
        return loaded;
    }

    /// <summary>Stores a new configuration document; returns its version.</summary>
    public async Task<long> ImportAsync(OrderedDictionary<string, object?> fields, CancellationToken cancel)
    {
        // The history keeps each version with who stored it, for the console's comparison and roll-back.
        await using var command = db.CreateCommand("""
            WITH cfg AS (INSERT INTO configuration (id, version, fields) VALUES (1, 1, $1)
                         ON CONFLICT (id) DO UPDATE SET version = configuration.version + 1, fields = excluded.fields, updated = now()
                         RETURNING version, fields),
            hist AS (INSERT INTO configuration_history (version, fields, by) SELECT version, fields, 'import-config' FROM cfg)
            SELECT version FROM cfg
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = FieldJson.Serialize(fields), NpgsqlDbType = NpgsqlDbType.Json });
        return (long)(await command.ExecuteScalarAsync(cancel))!;
    }
}

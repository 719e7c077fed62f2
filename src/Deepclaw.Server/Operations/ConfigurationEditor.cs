using System.Text;
using System.Text.Json;
using Deepclaw.Server.Admin;
using Deepclaw.Server.Fields;
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Operations;

/// <summary>
/// The configuration as operators change it: checked against the same schema as import-config, stored only
/// on the version the operator saw (so two operators cannot overwrite each other unseen), kept in the history
/// with who and when, and audited in the same statement.
/// </summary>
public sealed class ConfigurationEditor(NpgsqlDataSource db, ConfigSchema schema)
{
    public const string Target = "configuration";

    public ConfigCheck Check(string text)
    {
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes > schema.MaxBytes) return new ConfigCheck(null, [$"The configuration is {bytes} bytes long, more than the {schema.MaxBytes} a configuration may be."]);
        try
        {
            var fields = FieldJson.Parse(text);
            return new ConfigCheck(fields, schema.Check(fields));
        }
        catch (Exception e) when (e is JsonException or FieldFormatException)
        {
            return new ConfigCheck(null, [(e is JsonException ? "It is not valid JSON: " : "") + e.Message]);
        }
    }

    /// <summary>Stores <paramref name="fields"/> as the next version when the stored one is still <paramref name="seenVersion"/>; the new version, or null when it moved.</summary>
    public async Task<long?> SaveAsync(string who, string action, OrderedDictionary<string, object?> fields, long seenVersion, string? reason, CancellationToken cancel)
    {
        // The first configuration is inserted (and loses to another insert); a later one replaces the version seen.
        var store = seenVersion == 0
            ? "INSERT INTO configuration (id, version, fields) SELECT 1, 1, $1 WHERE $2 = 0 ON CONFLICT (id) DO NOTHING RETURNING version, fields"
            : "UPDATE configuration SET version = version + 1, fields = $1, updated = now() WHERE id = 1 AND version = $2 RETURNING version, fields";
        await using var save = db.CreateCommand($"""
            WITH old AS (SELECT fields FROM configuration WHERE id = 1),
            cfg AS ({store}),
            hist AS (INSERT INTO configuration_history (version, fields, by) SELECT version, fields, $3 FROM cfg),
            aud AS (INSERT INTO operator_audit (operator, action, target, reason, before, after)
                    SELECT $3, $4, $5, $6, (SELECT fields::jsonb FROM old), $1::jsonb FROM cfg)
            SELECT version FROM cfg
            """);
        save.Parameters.Add(new NpgsqlParameter { Value = FieldJson.Serialize(fields), NpgsqlDbType = NpgsqlDbType.Json });
        save.Parameters.Add(new NpgsqlParameter { Value = seenVersion });
        save.Parameters.Add(new NpgsqlParameter { Value = who });
        save.Parameters.Add(new NpgsqlParameter { Value = action });
        save.Parameters.Add(new NpgsqlParameter { Value = Target });
        save.Parameters.Add(new NpgsqlParameter { Value = (object?)reason ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        return await save.ExecuteScalarAsync(cancel) is long version ? version : null;
    }

    public async Task<IReadOnlyList<ConfigVersion>> HistoryAsync(CancellationToken cancel)
    {
        await using var read = db.CreateCommand("SELECT version, by, at FROM configuration_history ORDER BY version DESC LIMIT 200");
        await using var rows = await read.ExecuteReaderAsync(cancel);
        var history = new List<ConfigVersion>();
        while (await rows.ReadAsync(cancel)) history.Add(new ConfigVersion(rows.GetInt64(0), rows.GetString(1), rows.GetFieldValue<DateTimeOffset>(2)));
        return history;
    }

    /// <summary>The fields stored as <paramref name="version"/>, or null when the history has no such version.</summary>
    public async Task<OrderedDictionary<string, object?>?> AtVersionAsync(long version, CancellationToken cancel)
    {
        await using var read = db.CreateCommand("SELECT fields::text FROM configuration_history WHERE version = $1");
        read.Parameters.Add(new NpgsqlParameter { Value = version });
        return await read.ExecuteScalarAsync(cancel) is string json ? FieldJson.Parse(json) : null;
    }
}

using Deepclaw.Server.Fields;
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Storage;

/// <summary>
/// Refused requests per player, rule and hour: one row each, its count, and the time, status, body size and
/// reason of the last <see cref="RecentKept"/>. A record that cannot be written is only logged: the request is
/// refused all the same.
/// </summary>
public sealed partial class RefusalStore(NpgsqlDataSource db, TimeProvider clock, ILogger<RefusalStore> log)
{
    public const int RecentKept = 5;

    /// <summary>The longest reason kept; the rules' own are far shorter, a parser's may quote the body.</summary>
    public const int MaxReasonLength = 200;

    private const string Record = """
        INSERT INTO refusals AS r (player_id, hour, rule, count, recent) VALUES ($1, $2, $3, 1, jsonb_build_array($4))
        ON CONFLICT (player_id, hour, rule) DO UPDATE SET count = r.count + 1,
            recent = (SELECT jsonb_agg(e.value ORDER BY e.ordinality) FROM jsonb_array_elements(r.recent || excluded.recent) WITH ORDINALITY e
                      WHERE e.ordinality > jsonb_array_length(r.recent) + 1 - $5)
        """;

    public async Task RecordAsync(Guid player, string rule, int status, long bytes, string reason, CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        var entry = JsonText.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("at", now);
            writer.WriteNumber("status", status);
            writer.WriteNumber("bytes", bytes);
            writer.WriteString("reason", reason.Length > MaxReasonLength ? reason[..MaxReasonLength] + "..." : reason);
            writer.WriteEndObject();
        });
        try
        {
            await using var command = db.CreateCommand(Record);
            command.Parameters.Add(new NpgsqlParameter { Value = player });
            command.Parameters.Add(new NpgsqlParameter { Value = Hours.Of(now) });
            command.Parameters.Add(new NpgsqlParameter { Value = rule });
            command.Parameters.Add(new NpgsqlParameter { Value = entry, NpgsqlDbType = NpgsqlDbType.Jsonb });
            command.Parameters.Add(new NpgsqlParameter { Value = RecentKept });
            await command.ExecuteNonQueryAsync(cancel);
        }
        catch (NpgsqlException e)
        {
            NotRecorded(log, rule, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "A refused request ({Rule}) was not recorded: {Reason}")]
    private static partial void NotRecorded(ILogger log, string rule, string reason);
}

using System.Diagnostics;
using System.Text.Json;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Http;
using Deepclaw.Server.Rules;
using Deepclaw.Server.Runs;
using Deepclaw.Server.Telemetry;
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Storage;

/// <summary>
/// Players' documents. A change is read (with the request id's first outcome, the document and the
/// configuration's version, in one round trip), judged by the rules, and written by one statement that is
/// conditional on the document and the configuration still being at the versions judged; that statement
/// also stores the ledger row, keyed by the request id and holding the outcome, so a change happens whole or
/// not at all, and once per request id. A player's next change is judged first against the state this process last
/// wrote, which saves the read whenever the conditional write finds that state still stored.
/// </summary>
public sealed class DocumentStore(NpgsqlDataSource db, ConfigurationStore configurations, DocumentCache cache, TimeProvider clock, ServerMetrics metrics,
    LedgerQuota quota, TimeSignature time)
{
    /// <summary>Rounds of read, judge and conditional write when other writes keep moving the document.</summary>
    private const int Attempts = 8;

    private const string ReadRequest = "SELECT status, body FROM ledger WHERE player_id = $1 AND request_id = $2";

    private const string ReadDocument = """
        SELECT version, fields::text, last_run_at, last_run_coins, run_tripled, runs_since_popup, run_clock,
            last_run_id, popup_launch, launch_had_popup
        FROM documents WHERE player_id = $1
        """;

    private const string ReadConfigurationVersion = "SELECT coalesce((SELECT version FROM configuration WHERE id = 1), 0)";

    private const string ReadSeed = "SELECT issued, paid FROM run_seeds WHERE player_id = $1 AND number = $2";

    private const string Outcome = """
        led AS (INSERT INTO ledger (player_id, request_id, status, body, rule, accepted, before, after, reason, move, seed_number, run_coins, recording)
                SELECT $1, $9, $10, $11, $12, $13, $14, $15, $16, $21, $23, $24, $25 FROM doc)
        SELECT count(*) FROM doc
        """;

    /// <summary>Past the player's ledger rows for the hour: the change is counted by rule and verdict instead ($22: the hour).</summary>
    private const string Counted = """
        led AS (INSERT INTO ledger_overflow AS o (player_id, hour, rule, accepted, count) SELECT $1, $22, $12, $13, 1 FROM doc
                ON CONFLICT (player_id, hour, rule, accepted) DO UPDATE SET count = o.count + 1)
        SELECT count(*) FROM doc
        """;

    private const string ConfigurationAt = "coalesce((SELECT version FROM configuration WHERE id = 1), 0) = $8";

    private const string UpdateDocument = """
        WITH doc AS (
            UPDATE documents SET version = version + 1, fields = $3, last_run_at = $4, last_run_coins = $5,
                run_tripled = $6, runs_since_popup = $7, run_clock = $17, last_run_id = $18, popup_launch = $19, launch_had_popup = $20
            WHERE player_id = $1 AND version = $2 AND CONFIGURATION
            RETURNING version),
        paid AS (UPDATE run_seeds SET paid = $9 WHERE player_id = $1 AND number = $26 AND paid IS NULL AND EXISTS (SELECT 1 FROM doc)),
        """;

    private const string InsertDocument = """
        WITH doc AS (
            INSERT INTO documents (player_id, version, fields, last_run_at, last_run_coins, run_tripled, runs_since_popup, run_clock,
                last_run_id, popup_launch, launch_had_popup)
            SELECT $1, 1, $3, $4, $5, $6, $7, $17, $18, $19, $20 WHERE $2 = 0 AND CONFIGURATION
            ON CONFLICT (player_id) DO NOTHING
            RETURNING version),
        """;

    private const string RecordRefusal = """
        WITH doc AS (
            SELECT 1 WHERE coalesce((SELECT version FROM documents WHERE player_id = $1), 0) = $2 AND CONFIGURATION),
        """;

    /// <summary>Each write (an update, a first document, a refusal) with its ledger row, and with the count that stands in for it.</summary>
    private static readonly Dictionary<(string Write, bool Kept), string> Statements = new[] { UpdateDocument, InsertDocument, RecordRefusal }
        .SelectMany(write => new[] { true, false }.Select(kept => (write, kept)))
        .ToDictionary(pair => pair, pair => pair.write.Replace("CONFIGURATION", ConfigurationAt, StringComparison.Ordinal) + (pair.kept ? Outcome : Counted));

    public async Task<(long Version, string? Json)> ReadAsync(Guid player, CancellationToken cancel)
    {
        await using var command = db.CreateCommand("SELECT version, fields::text FROM documents WHERE player_id = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = player });
        await using var rows = await command.ExecuteReaderAsync(cancel);
        return await rows.ReadAsync(cancel) ? (rows.GetInt64(0), rows.GetString(1)) : (0, null);
    }

    /// <summary>
    /// Applies the written fields (merged over the stored ones) when the rules accept them. The change was made
    /// on <paramref name="expectedVersion"/> of the document (0: none yet) and is refused with 409 once the
    /// document moved on from it: the client's absolute values are only right on the copy they came from. The
    /// body of an accepted change comes from <paramref name="acceptedBody"/> with the new version.
    /// </summary>
    public async Task<CommitOutcome> CommitAsync(Guid player, string requestId, long expectedVersion, long? expectedConfiguration,
        OrderedDictionary<string, object?> written, PlayerMove move, RunCheck? run, Func<long, string> acceptedBody, CancellationToken cancel)
    {
        var started = Stopwatch.GetTimestamp();
        var outcome = await JudgeAndWriteAsync(player, requestId, expectedVersion, expectedConfiguration, written, move, run, acceptedBody, cancel);
        metrics.Committed(outcome.Status, Stopwatch.GetElapsedTime(started));
        return outcome;
    }

    private async Task<CommitOutcome> JudgeAndWriteAsync(Guid player, string requestId, long expectedVersion, long? expectedConfiguration,
        OrderedDictionary<string, object?> written, PlayerMove move, RunCheck? run, Func<long, string> acceptedBody, CancellationToken cancel)
    {
        bool? kept = null;
        IssuedSeed? seed = null;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            StoredState state;
            long configurationVersion;
            var latest = configurations.Latest;
            // A replay or a stale entry fails the conditional write below, and the next round reads. A bank reads its seed.
            if (attempt == 0 && run is null && cache.TryGet(player, out var cached) && latest.Version > 0
                && expectedVersion == cached.Version && (expectedConfiguration ?? latest.Version) == latest.Version)
                (state, configurationVersion) = (cached, latest.Version);
            else
            {
                (var replay, state, configurationVersion, seed) = await ReadForChangeAsync(player, requestId, run?.SeedNumber, cancel);
                if (replay is not null)
                {
                    metrics.Replayed();
                    return replay;
                }
                if (expectedVersion != state.Version
                    || (expectedConfiguration is { } configuration && configuration != configurationVersion))
                    return Conflict();
            }
            var rules = await configurations.AtVersionAsync(configurationVersion, cancel);
            var now = clock.GetUtcNow();
            var verdict = PlayerRules.Judge(state.Fields, written, move, new RuleInputs(rules, state.History, now, time) { Run = run, Seed = seed });
            var outcome = verdict.Accepted
                ? new CommitOutcome(200, acceptedBody(state.Version + 1))
                : new CommitOutcome(422, ApiJson.Error(422, verdict.Reason!, verdict.Rule));
            try
            {
                // One row of the player's hour is taken for the change, however many rounds its write takes.
                kept ??= quota.TryTake(player, now);
                if (await WriteAsync(player, requestId, state, configurationVersion, move, run, verdict, outcome, kept.Value, now, cancel))
                {
                    cache.Set(player, verdict.Accepted ? new StoredState(state.Version + 1, verdict.Fields, verdict.History) : state);
                    if (!verdict.Accepted) metrics.Refused(verdict.Rule);
                    return outcome;
                }
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation && e.TableName == "ledger")
            {
                // The same request id committed before or meanwhile: the next read answers its outcome.
            }
            cache.Forget(player);
        }
        return Conflict();
    }

    private static CommitOutcome Conflict() => new(409, ApiJson.Error(409, "The document changed meanwhile; read it again and retry."));

    private async Task<(CommitOutcome? Replay, StoredState State, long ConfigurationVersion, IssuedSeed? Seed)> ReadForChangeAsync(Guid player, string requestId,
        long? seedNumber, CancellationToken cancel)
    {
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(Command(ReadRequest, player, requestId));
        batch.BatchCommands.Add(Command(ReadDocument, player));
        batch.BatchCommands.Add(new NpgsqlBatchCommand(ReadConfigurationVersion));
        if (seedNumber is { } number) batch.BatchCommands.Add(Command(ReadSeed, player, number));
        await using var rows = await batch.ExecuteReaderAsync(cancel);
        CommitOutcome? replay = await rows.ReadAsync(cancel) ? new CommitOutcome(rows.GetInt32(0), rows.GetString(1)) : null;
        await rows.NextResultAsync(cancel);
        var state = new StoredState(0, null, RunHistory.None);
        if (await rows.ReadAsync(cancel))
        {
            var history = new RunHistory(rows.IsDBNull(2) ? null : rows.GetFieldValue<DateTimeOffset>(2), rows.GetInt64(3), rows.GetBoolean(4), rows.GetInt32(5))
            {
                RunClock = rows.IsDBNull(6) ? null : rows.GetFieldValue<DateTimeOffset>(6),
                LastRunId = rows.IsDBNull(7) ? null : rows.GetString(7),
                PopupLaunch = rows.IsDBNull(8) ? null : rows.GetString(8),
                LaunchHadPopup = rows.GetBoolean(9),
            };
            state = new StoredState(rows.GetInt64(0), FieldJson.Parse(rows.GetString(1)), history);
        }
        await rows.NextResultAsync(cancel);
        await rows.ReadAsync(cancel);
        var configurationVersion = rows.GetInt64(0);
        IssuedSeed? seed = null;
        if (seedNumber is { } issued && await rows.NextResultAsync(cancel) && await rows.ReadAsync(cancel))
            seed = new IssuedSeed(issued, rows.GetFieldValue<DateTimeOffset>(0), rows.IsDBNull(1) ? null : rows.GetString(1));
        return (replay, state, configurationVersion, seed);
    }

    private async Task<bool> WriteAsync(Guid player, string requestId, StoredState state, long configurationVersion, PlayerMove move, RunCheck? run,
        RuleVerdict verdict, CommitOutcome outcome, bool kept, DateTimeOffset now, CancellationToken cancel)
    {
        var write = !verdict.Accepted ? RecordRefusal : state.Fields is null ? InsertDocument : UpdateDocument;
        await using var command = db.CreateCommand(Statements[(write, kept)]);
        var history = verdict.History;
        var p = command.Parameters;
        p.Add(new NpgsqlParameter { Value = player });
        p.Add(new NpgsqlParameter { Value = state.Version });
        p.Add(new NpgsqlParameter { Value = FieldJson.Serialize(verdict.Fields), NpgsqlDbType = NpgsqlDbType.Json });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted && history.LastRunAt is { } at ? at : DBNull.Value, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted ? history.LastRunCoins : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bigint });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted ? history.RunTripled : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Boolean });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted ? history.RunsSincePopup : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Integer });
        p.Add(new NpgsqlParameter { Value = configurationVersion });
        p.Add(new NpgsqlParameter { Value = requestId });
        p.Add(new NpgsqlParameter { Value = outcome.Status });
        p.Add(new NpgsqlParameter { Value = outcome.Body });
        p.Add(new NpgsqlParameter { Value = verdict.Rule });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted });
        p.Add(new NpgsqlParameter { Value = state.Fields is null ? DBNull.Value : Watched(state.Fields), NpgsqlDbType = NpgsqlDbType.Jsonb });
        p.Add(new NpgsqlParameter { Value = Watched(verdict.Fields), NpgsqlDbType = NpgsqlDbType.Jsonb });
        p.Add(new NpgsqlParameter { Value = (object?)verdict.Reason ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted && history.RunClock is { } clock ? clock : DBNull.Value, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted ? (object?)history.LastRunId ?? DBNull.Value : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted ? (object?)history.PopupLaunch ?? DBNull.Value : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted ? history.LaunchHadPopup : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Boolean });
        p.Add(new NpgsqlParameter { Value = move.Name.Length > 0 ? move.Name : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        p.Add(new NpgsqlParameter { Value = Hours.Of(now), NpgsqlDbType = NpgsqlDbType.TimestampTz });
        // A bank's run, for the operator: its seed, what its replay paid, its recording; an accepted bank uses the seed up.
        p.Add(new NpgsqlParameter { Value = run is null ? DBNull.Value : run.SeedNumber, NpgsqlDbType = NpgsqlDbType.Bigint });
        p.Add(new NpgsqlParameter { Value = run is { Refusal: null } ? run.Coins : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bigint });
        p.Add(new NpgsqlParameter { Value = run is null ? DBNull.Value : run.Bytes, NpgsqlDbType = NpgsqlDbType.Bytea });
        p.Add(new NpgsqlParameter { Value = verdict.Accepted && run is not null ? run.SeedNumber : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bigint });
        return (long)(await command.ExecuteScalarAsync(cancel))! == 1;
    }

    /// <summary>The values the ledger keeps of a document.</summary>
    internal static string Watched(OrderedDictionary<string, object?> fields) => JsonText.Write(fields, static (writer, fields) =>
    {
        writer.WriteStartObject();
        foreach (var key in PlayerFields.Watched)
        {
            if (!fields.TryGetValue(key, out var value)) continue;
            writer.WritePropertyName(key);
            FieldJson.WriteValue(writer, value);
        }
        writer.WriteEndObject();
    });

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }
}

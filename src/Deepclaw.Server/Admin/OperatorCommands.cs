/*
 * Runs one operator command against the database and writes its answer as plain text. RunAsync
 * opens the data source, picks the command by name and hands it to a helper, or runs it in place
 * when it is short. The returned number is a status: 0 for done, 1 for a player that does not
 * exist, 2 for a refused configuration or an unknown command. A malformed player id does not
 * become a status but leaves as a SettingsException. The readers take columns by position, so each
 * SELECT list and the reads below it must change together.
 */
using System.Text.Json;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Hosting;
using Deepclaw.Server.Storage;
using Npgsql;

namespace Deepclaw.Server.Admin;

/// <summary>The operator's commands: migrate, import-config FILE, player ID, flagged, ledger ID (serve is the web server).</summary>
public static class OperatorCommands
{
    public const string Usage = """
        usage: Deepclaw.Server COMMAND [--Section:Key=value ...]
          migrate             apply the database migrations that are missing
          import-config FILE  check FILE against the configuration schema and store it as "Data/All Data"
          player ID           show a player's document, version and run memory
          flagged             list the players whose GuardianDetected is true, and those with refused requests
          ledger ID           show a player's ledger: every committed or refused change
          refusals ID         show a player's refused requests per hour and rule, and changes counted past the ledger's rows
          serve               run the web server (address: --Urls=http://127.0.0.1:5080)
          operator add NAME --role viewer|support|admin
                              make a console account (password from standard input or a prompt)
          operator password NAME   give a console account a new password (and lift its lock)
          operator remove NAME     remove a console account (signed out at its next request)
        settings: Database:ConnectionString, Auth:SigningKeyFile or Auth:SigningKey, Urls, Limits:*, Config:SchemaFile
        (also as environment variables: DEEPCLAW_Database__ConnectionString and so on)
        """;

    /// <summary>
    /// The argument is the FILE or ID of the command, and each case checks it as far as it needs
    /// to; migrate and flagged ignore it.
    /// </summary>
    public static async Task<int> RunAsync(string command, string? argument, ServerSettings settings, TextWriter output)
    {
        // The cases await their helpers instead of returning the bare task, so the data source
        // stays open until the command has finished.
        await using var db = Database.Open(settings.ConnectionString);
        switch (command)
        {
            case "migrate":
                var applied = await Migrator.MigrateAsync(db);
                output.WriteLine(applied.Count == 0 ? "The database is up to date." : "Applied: " + string.Join(", ", applied));
                return 0;
            case "import-config":
                // Nothing checks for a missing argument here: the caller must have made sure that
                // FILE was given.
                return await ImportAsync(db, settings, argument!, output);
            case "player":
                return await ShowPlayerAsync(db, PlayerId(argument), output);
            case "flagged":
                foreach (var flagged in await FlaggedPlayers.ReadAsync(db)) output.WriteLine(OperatorText.Escape(Line(flagged)));
                return 0;
            case "ledger":
                // Ordering by id lists the changes in the order of their row ids. Only the length
                // of the recording is selected, so the recording itself is not fetched.
                await using (var ledger = db.CreateCommand("""
                    SELECT at, request_id, rule, accepted, before::text, after::text, reason, seed_number, run_coins, length(recording)
                    FROM ledger WHERE player_id = $1 ORDER BY id
                    """))
                {
                    ledger.Parameters.Add(new NpgsqlParameter { Value = PlayerId(argument) });
                    await using var rows = await ledger.ExecuteReaderAsync();
                    while (await rows.ReadAsync())
                    {
                        var verdict = rows.GetBoolean(3) ? "accepted" : "REFUSED";
                        // A null before means there was no earlier state to show. The after column
                        // has no such test, so it must be set on accepted and refused rows alike.
                        var before = rows.IsDBNull(4) ? "(new)" : rows.GetString(4);
                        var reason = rows.IsDBNull(6) ? "" : "  " + rows.GetString(6);
                        // A bank's run: its seed, the coins its replay paid, the size of the recording kept.
                        var run = rows.IsDBNull(7) ? "" : $"  run seed {rows.GetInt64(7)}"
                            + (rows.IsDBNull(8) ? "" : $" paid {rows.GetInt64(8)} by replay") + (rows.IsDBNull(9) ? "" : $", recording {rows.GetInt32(9)} bytes");
                        // Request ids, reasons (which quote field names) and values come from players: one row is one line.
                        output.WriteLine(OperatorText.Escape($"{rows.GetFieldValue<DateTimeOffset>(0):yyyy-MM-dd HH:mm:ss.fff}  {rows.GetString(1)}  {rows.GetString(2)} {verdict}  {before} -> {rows.GetString(5)}{run}{reason}"));
                    }
                }
                return 0;
            case "refusals":
                await ShowCountsAsync(db, PlayerId(argument), output);
                return 0;
            default:
                // Any name without a case above ends here, which includes serve and operator if
                // they are passed in.
                output.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>Stores the file as the configuration when it fits the schema; refused (status 2, each problem named) before anything is stored.</summary>
    private static async Task<int> ImportAsync(NpgsqlDataSource db, ServerSettings settings, string file, TextWriter output)
    {
        // Loaded outside the try, so a failure to load the schema is not reported as a fault of
        // the configuration file.
        var schema = ConfigSchema.Load(settings);
        OrderedDictionary<string, object?> fields;
        try
        {
            // The size comes first: a file too large for a configuration is not read into memory at all.
            var length = new FileInfo(file).Length;
            // A file of exactly MaxBytes still passes. Reading the length of a missing file throws
            // a FileNotFoundException, which the catch below reports as a refusal.
            if (length > schema.MaxBytes)
            {
                output.WriteLine($"The configuration file {file} was refused: it is {length} bytes long, more than the {schema.MaxBytes} a configuration may be.");
                return 2;
            }
            fields = FieldJson.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FieldFormatException)
        {
            output.WriteLine($"The configuration file {file} was refused: {(e is JsonException ? "it is not valid JSON: " : "")}{e.Message}");
            return 2;
        }
        // The check returns its problems as a list, so the operator sees them together and can
        // correct the file in one go.
        var problems = schema.Check(fields);
        if (problems.Count > 0)
        {
            output.WriteLine($"The configuration file {file} was refused (checked against {schema.Source}):");
            foreach (var problem in problems) output.WriteLine("  " + problem);
            return 2;
        }
        // Reached only when the file was read, parsed and checked without a problem; the earlier
        // returns leave the stored configuration as it was.
        var version = await new ConfigurationStore(db).ImportAsync(fields, CancellationToken.None);
        output.WriteLine($"Imported {file} as the configuration, version {version} ({fields.Count} keys).");
        return 0;
    }

    private static async Task<int> ShowPlayerAsync(NpgsqlDataSource db, Guid player, TextWriter output)
    {
        // The LEFT JOIN keeps a player who has no document, so no row at all means an unknown
        // player, while a row with null document columns means one who signed up but has nothing
        // stored.
        await using var command = db.CreateCommand("""
            SELECT p.created, d.version, d.fields::text, d.last_run_at, d.last_run_coins, d.run_tripled, d.runs_since_popup, d.run_clock
            FROM players p LEFT JOIN documents d ON d.player_id = p.id WHERE p.id = $1
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = player });
        await using var rows = await command.ExecuteReaderAsync();
        if (!await rows.ReadAsync())
        {
            output.WriteLine($"No player {player:N}.");
            return 1;
        }
        output.WriteLine($"player {player:N}, signed up {rows.GetFieldValue<DateTimeOffset>(0):u}");
        // The version stands for the whole joined document: when it is null, the reads below would
        // fail on their null columns.
        if (rows.IsDBNull(1))
        {
            output.WriteLine("no document yet");
            return 0;
        }
        output.WriteLine($"version {rows.GetInt64(1)}");
        output.WriteLine(OperatorText.Escape(rows.GetString(2)));
        // The time of the last run decides for all three columns: coins and tripled are read only
        // when it is set, and must then be set too.
        var lastRun = rows.IsDBNull(3) ? "none" : $"{rows.GetFieldValue<DateTimeOffset>(3):u} for {rows.GetInt64(4)} coins{(rows.GetBoolean(5) ? ", tripled" : "")}";
        var runClock = rows.IsDBNull(7) ? "not started" : $"{rows.GetFieldValue<DateTimeOffset>(7):u}";
        output.WriteLine($"last run banked: {lastRun}; runs since the last pop-up gift: {rows.GetInt32(6)}; run clock: {runClock}");
        return 0;
    }

    /// <summary>"ID  flagged at TIME  refused N (rule n, ...)", either part alone when the other is missing.</summary>
    private static string Line(FlaggedPlayer flagged)
    {
        // The id is written as 32 hex digits without dashes, a form PlayerId accepts, so it can be
        // copied into the other commands.
        var line = $"{flagged.Player:N}";
        if (flagged.SelfFlagged) line += flagged.FlaggedAt is { } at ? $"  flagged at {at:u}" : "  flagged";
        // With 7 refusals under rule B and 5 under A this adds "  refused 12 (B 7, A 5)", in the
        // order the query gave.
        if (flagged.Refused > 0) line += $"  refused {flagged.Refused} ({string.Join(", ", flagged.Rules.Select(rule => $"{rule.Rule} {rule.Count}"))})";
        return line;
    }

    /// <summary>
    /// The player's refused requests per hour and rule with the last few of each (time,
    /// status, body size, reason), and the changes counted instead of stored past the hour's ledger rows.
    /// </summary>
    private static async Task ShowCountsAsync(NpgsqlDataSource db, Guid player, TextWriter output)
    {
        // Both queries go to the server together and answer as two result sets in the order they
        // were added, which the two loops below rely on. Each has its own $1, so each gets its own
        // parameter.
        await using var batch = db.CreateBatch();
        foreach (var sql in new[]
        {
            "SELECT hour, rule, count, recent::text FROM refusals WHERE player_id = $1 ORDER BY hour, rule",
            "SELECT hour, rule, accepted, count FROM ledger_overflow WHERE player_id = $1 ORDER BY hour, rule, accepted",
        })
            batch.BatchCommands.Add(new NpgsqlBatchCommand(sql) { Parameters = { new NpgsqlParameter { Value = player } } });
        await using var rows = await batch.ExecuteReaderAsync();
        while (await rows.ReadAsync())
        {
            output.WriteLine(OperatorText.Escape($"{rows.GetFieldValue<DateTimeOffset>(0):yyyy-MM-dd HH}h  refused {rows.GetString(1)} x{rows.GetInt32(2)}, the last:"));
            // The column holds a JSON array, and each entry must carry at, status, bytes and
            // reason, since GetProperty throws when one is missing.
            using var recent = JsonDocument.Parse(rows.GetString(3));
            foreach (var entry in recent.RootElement.EnumerateArray())
                output.WriteLine(OperatorText.Escape($"    {entry.GetProperty("at").GetDateTimeOffset():HH:mm:ss.fff}  {entry.GetProperty("status").GetInt32()}  {entry.GetProperty("bytes").GetInt64()} bytes  {entry.GetProperty("reason").GetString()}"));
        }
        // Moves from the refusals to the overflow counts; without it the second loop would find no
        // rows.
        await rows.NextResultAsync();
        while (await rows.ReadAsync())
            output.WriteLine($"{rows.GetFieldValue<DateTimeOffset>(0):yyyy-MM-dd HH}h  {rows.GetString(1)} {(rows.GetBoolean(2) ? "accepted" : "REFUSED")} x{rows.GetInt32(3)} past the hour's ledger rows: counted, not stored");
    }

    /// <summary>
    /// TryParse is false for null as well, so a missing id is refused like a malformed one, before
    /// the player's rows are queried.
    /// </summary>
    private static Guid PlayerId(string? argument) => Guid.TryParse(argument, out var player) ? player
        : throw new SettingsException($"\"{argument}\" is not a player id.");
}

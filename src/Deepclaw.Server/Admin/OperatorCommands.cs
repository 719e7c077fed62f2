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
          flagged             list the players whose GuardianDetected is true
          ledger ID           show a player's ledger: every committed or refused change
          serve               run the web server (address: --Urls=http://127.0.0.1:5080)
          operator add NAME --role viewer|support|admin
                              make a console account (password from standard input or a prompt)
        settings: Database:ConnectionString, Auth:SigningKeyFile or Auth:SigningKey, Urls, Limits:*, Config:SchemaFile
        (also as environment variables: DEEPCLAW_Database__ConnectionString and so on)
        """;

    public static async Task<int> RunAsync(string command, string? argument, ServerSettings settings, TextWriter output)
    {
        await using var db = Database.Open(settings.ConnectionString);
        switch (command)
        {
            case "migrate":
                var applied = await Migrator.MigrateAsync(db);
                output.WriteLine(applied.Count == 0 ? "The database is up to date." : "Applied: " + string.Join(", ", applied));
                return 0;
            case "import-config":
                return await ImportAsync(db, settings, argument!, output);
            case "player":
                return await ShowPlayerAsync(db, PlayerId(argument), output);
            case "flagged":
                // The time a player was flagged is that of the accepted change that raised the flag.
                await using (var flaggedPlayers = db.CreateCommand("""
                    SELECT d.player_id, (SELECT min(l.at) FROM ledger l
                                         WHERE l.player_id = d.player_id AND l.accepted AND (l.after->>'GuardianDetected') = 'true') AS flagged
                    FROM documents d WHERE (d.fields->>'GuardianDetected') = 'true' ORDER BY flagged
                    """))
                await using (var rows = await flaggedPlayers.ExecuteReaderAsync())
                    while (await rows.ReadAsync())
                        output.WriteLine(rows.IsDBNull(1) ? $"{rows.GetGuid(0):N}  flagged" : $"{rows.GetGuid(0):N}  flagged at {rows.GetFieldValue<DateTimeOffset>(1):u}");
                return 0;
            case "ledger":
                await using (var ledger = db.CreateCommand("""
                    SELECT at, request_id, rule, accepted, before::text, after::text, reason FROM ledger WHERE player_id = $1 ORDER BY id
                    """))
                {
                    ledger.Parameters.Add(new NpgsqlParameter { Value = PlayerId(argument) });
                    await using var rows = await ledger.ExecuteReaderAsync();
                    while (await rows.ReadAsync())
                    {
                        var verdict = rows.GetBoolean(3) ? "accepted" : "REFUSED";
                        var before = rows.IsDBNull(4) ? "(new)" : rows.GetString(4);
                        var reason = rows.IsDBNull(6) ? "" : "  " + rows.GetString(6);
                        output.WriteLine($"{rows.GetFieldValue<DateTimeOffset>(0):yyyy-MM-dd HH:mm:ss.fff}  {rows.GetString(1)}  {rows.GetString(2)} {verdict}  {before} -> {rows.GetString(5)}{reason}");
                    }
                }
                return 0;
            default:
                output.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>Stores the file as the configuration when it fits the schema; refused (status 2, each problem named) before anything is stored.</summary>
    private static async Task<int> ImportAsync(NpgsqlDataSource db, ServerSettings settings, string file, TextWriter output)
    {
        var schema = ConfigSchema.Load(settings);
        OrderedDictionary<string, object?> fields;
        try
        {
            // The size comes first: a file too large for a configuration is not read into memory at all.
            var length = new FileInfo(file).Length;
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
        var problems = schema.Check(fields);
        if (problems.Count > 0)
        {
            output.WriteLine($"The configuration file {file} was refused (checked against {schema.Source}):");
            foreach (var problem in problems) output.WriteLine("  " + problem);
            return 2;
        }
        var version = await new ConfigurationStore(db).ImportAsync(fields, CancellationToken.None);
        output.WriteLine($"Imported {file} as the configuration, version {version} ({fields.Count} keys).");
        return 0;
    }

    private static async Task<int> ShowPlayerAsync(NpgsqlDataSource db, Guid player, TextWriter output)
    {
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
        if (rows.IsDBNull(1))
        {
            output.WriteLine("no document yet");
            return 0;
        }
        output.WriteLine($"version {rows.GetInt64(1)}");
        output.WriteLine(rows.GetString(2));
        var lastRun = rows.IsDBNull(3) ? "none" : $"{rows.GetFieldValue<DateTimeOffset>(3):u} for {rows.GetInt64(4)} coins{(rows.GetBoolean(5) ? ", tripled" : "")}";
        var runClock = rows.IsDBNull(7) ? "not started" : $"{rows.GetFieldValue<DateTimeOffset>(7):u}";
        output.WriteLine($"last run banked: {lastRun}; runs since the last pop-up gift: {rows.GetInt32(6)}; run clock: {runClock}");
        return 0;
    }

    private static Guid PlayerId(string? argument) => Guid.TryParse(argument, out var player) ? player
        : throw new SettingsException($"\"{argument}\" is not a player id.");
}

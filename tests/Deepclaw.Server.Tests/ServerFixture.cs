/*
 * Gives a test class one new database, a data source on it and an in-process server that shares
 * its connection string, signing key and manual clock. InitializeAsync must finish before Server
 * or Db is used; the key and the clock exist from construction. Tests get players from
 * PlayerWithAsync, which creates the document through the server's API and then, when asked, lets
 * SeedAsync overwrite the stored row directly. CountAsync reads the database past the server to
 * check what was stored.
 */
using System.Text.Json.Nodes;
using Deepclaw.Server.Auth;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Rules;
using Deepclaw.Server.Storage;
using Npgsql;
using NpgsqlTypes;

namespace Deepclaw.Server.Tests;

/// <summary>
/// A fresh database with the reference configuration, and a server on it whose clock the tests move. Tests
/// sign in players of their own, so they share the fixture without seeing each other's data.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public static readonly DateTimeOffset Start = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    public string Connection { get; private set; } = "";

    /// <summary>
    /// Made once per fixture, so a server process started on the same key and database accepts what
    /// belongs to this one, and tests can derive the server's keys themselves.
    /// </summary>
    public string SigningKey { get; } = TestServer.NewSigningKey();

    public ManualClock Clock { get; } = new(Start);

    public TestServer Server { get; private set; } = null!;

    public NpgsqlDataSource Db { get; private set; } = null!;

    /// <summary>The server's key for its time answers, as the server derives it from its signing key.</summary>
    public TimeSignature TimeSignature => new(ServerKeys.Derive(Convert.FromBase64String(SigningKey), ServerKeys.TimePurpose));

    public static string ReferenceConfigFile => Path.Combine(PostgresCluster.RepositoryRoot(), "config", "remote-config.json");

    public async Task InitializeAsync()
    {
        Connection = await PostgresCluster.NewDatabaseAsync();
        Db = Database.Open(Connection);
        // The configuration is imported before the server starts, so the server finds it in the
        // database from its first moment.
        await new ConfigurationStore(Db).ImportAsync(FieldJson.Parse(await File.ReadAllTextAsync(ReferenceConfigFile)), CancellationToken.None);
        Server = await TestServer.StartAsync(TestServer.DefaultSettings(Connection, SigningKey), Clock);
    }

    public async Task DisposeAsync()
    {
        // Taken down in the reverse order of the setup: the server first, then the fixture's own
        // data source.
        await Server.DisposeAsync();
        await Db.DisposeAsync();
    }

    /// <summary>
    /// Passing a client signs the player in at another server, such as a ServerProcess on the same
    /// database.
    /// </summary>
    public Task<GamePlayer> NewPlayerAsync(HttpClient? http = null) => GamePlayer.SignInAsync(http ?? Server.Http);

    /// <summary>A signed-in player whose document holds the new player's defaults changed by <paramref name="change"/>.</summary>
    public async Task<GamePlayer> PlayerWithAsync(Action<JsonObject>? change = null, RunHistory? history = null, HttpClient? http = null)
    {
        var player = await NewPlayerAsync(http);
        (await player.CreateDocumentAsync()).EnsureSuccessStatusCode();
        // A history without a change still needs the write, so an action that does nothing stands
        // in for the change. Creation leaves the document at version 1 and this step moves it to
        // 2; a player with neither argument stays at 1.
        if (change is not null || history is not null) await SeedAsync(player, change ?? (_ => { }), history);
        return player;
    }

    /// <summary>Puts a stored state in place as if earlier changes had made it (straight into the database).</summary>
    public async Task SeedAsync(GamePlayer player, Action<JsonObject> change, RunHistory? history = null)
    {
        // The whole set of fields is read through the server, edited in place and written back.
        // The version read is dropped and the update does not compare it, so nothing else may
        // write this player's document meanwhile.
        var (_, fields) = await player.ReadAsync();
        change(fields);
        // Without a history the run columns are reset to RunHistory.None, even if an earlier call
        // had set them.
        history ??= RunHistory.None;
        await using var update = Db.CreateCommand("""
            UPDATE documents SET version = version + 1, fields = $2, last_run_at = $3, last_run_coins = $4, run_tripled = $5, runs_since_popup = $6, run_clock = $7,
                last_run_id = $8, popup_launch = $9, launch_had_popup = $10
            WHERE player_id = $1
            """);
        // The parameters have no names and bind by position: the order of these lines must follow
        // $1 to $10 in the statement.
        update.Parameters.Add(new NpgsqlParameter { Value = player.Id });
        // The type is named because a plain string would be sent as text, which PostgreSQL does
        // not store in a JSON column without a cast.
        update.Parameters.Add(new NpgsqlParameter { Value = fields.ToJsonString(), NpgsqlDbType = NpgsqlDbType.Json });
        // A missing time is sent as DBNull, which carries no type of its own, so the column's type
        // is stated.
        update.Parameters.Add(new NpgsqlParameter { Value = history.LastRunAt is { } at ? at : DBNull.Value, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        update.Parameters.Add(new NpgsqlParameter { Value = history.LastRunCoins });
        update.Parameters.Add(new NpgsqlParameter { Value = history.RunTripled });
        update.Parameters.Add(new NpgsqlParameter { Value = history.RunsSincePopup });
        update.Parameters.Add(new NpgsqlParameter { Value = history.RunClock is { } clock ? clock : DBNull.Value, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        update.Parameters.Add(new NpgsqlParameter { Value = (object?)history.LastRunId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        update.Parameters.Add(new NpgsqlParameter { Value = (object?)history.PopupLaunch ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        update.Parameters.Add(new NpgsqlParameter { Value = history.LaunchHadPopup });
        // A player without a document would match no row; the count makes that fail here and not
        // later in the test.
        Assert.Equal(1, await update.ExecuteNonQueryAsync());
    }

    /// <summary>
    /// The statement must take the player's id as its only parameter, $1, and return a single
    /// number.
    /// </summary>
    public async Task<long> CountAsync(string sql, Guid player)
    {
        await using var command = Db.CreateCommand(sql);
        command.Parameters.Add(new NpgsqlParameter { Value = player });
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }
}

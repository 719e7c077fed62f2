using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Storage;
using Npgsql;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// A fresh database with the shipped configuration and a game server process on it, for one test class. The
/// free gift comes every <see cref="GiftSeconds"/> seconds instead of every day, so a test can wait for one.
/// </summary>
public class GameServerFixture : IAsyncLifetime
{
    public const int GiftSeconds = 3;

    public string Connection { get; private set; } = "";

    public string SigningKey { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public ServerProcess Server { get; private set; } = null!;

    public NpgsqlDataSource Db { get; private set; } = null!;

    public static string ConfigFile => Path.Combine(Deepclaw.Server.Tests.PostgresCluster.RepositoryRoot(), "config", "remote-config.json");

    public async Task InitializeAsync()
    {
        Connection = await CreateDatabaseAsync();
        Db = Database.Open(Connection);
        var configuration = FieldJson.Parse(await File.ReadAllTextAsync(ConfigFile));
        configuration["TimeBetweenGifts"] = (long)GiftSeconds;
        await new ConfigurationStore(Db).ImportAsync(configuration, CancellationToken.None);
        Server = new ServerProcess(Connection, SigningKey, ServerSettings);
        Server.Start();
    }

    public virtual async Task DisposeAsync()
    {
        Server.Dispose();
        await Db.DisposeAsync();
    }

    /// <summary>A migrated database to serve.</summary>
    protected virtual Task<string> CreateDatabaseAsync() => Deepclaw.Server.Tests.PostgresCluster.NewDatabaseAsync();

    /// <summary>Settings of the server beyond the database and the key ("Section:Key" = value).</summary>
    protected virtual IReadOnlyDictionary<string, string> ServerSettings => new Dictionary<string, string>();

    /// <summary>The player's ledger, oldest first.</summary>
    public async Task<List<LedgerRow>> LedgerAsync(string playerId)
    {
        await using var command = Db.CreateCommand("SELECT request_id, rule, accepted, before::text, after::text FROM ledger WHERE player_id = $1 ORDER BY at, id");
        command.Parameters.Add(new NpgsqlParameter { Value = Guid.ParseExact(playerId, "N") });
        await using var rows = await command.ExecuteReaderAsync();
        var ledger = new List<LedgerRow>();
        while (await rows.ReadAsync())
        {
            ledger.Add(new LedgerRow(rows.IsDBNull(0) ? "" : rows.GetString(0), rows.IsDBNull(1) ? "" : rows.GetString(1), rows.GetBoolean(2),
                Coins(rows.IsDBNull(3) ? null : rows.GetString(3)), Coins(rows.IsDBNull(4) ? null : rows.GetString(4))));
        }
        return ledger;
    }

    /// <summary>The player's document as the server stores it.</summary>
    public async Task<JsonObject> DocumentAsync(string playerId)
    {
        await using var command = Db.CreateCommand("SELECT fields::text FROM documents WHERE player_id = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = Guid.ParseExact(playerId, "N") });
        return JsonNode.Parse((string)(await command.ExecuteScalarAsync())!)!.AsObject();
    }

    /// <summary>
    /// Coins the player has from before (an operator's grant), put straight into the stored document while no
    /// game of the player runs: a run's pay depends on the seed the server issues, which a test cannot choose.
    /// </summary>
    public async Task GrantAsync(string playerId, long coins)
    {
        var fields = await DocumentAsync(playerId);
        fields["TotalCurrency"] = (long)fields["TotalCurrency"]! + coins;
        await using var command = Db.CreateCommand("UPDATE documents SET fields = $2::json, version = version + 1 WHERE player_id = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = Guid.ParseExact(playerId, "N") });
        command.Parameters.Add(new NpgsqlParameter { Value = fields.ToJsonString() });
        Assert.Equal(1, await command.ExecuteNonQueryAsync());
    }

    private static long? Coins(string? fields) => fields == null ? null : (long?)JsonNode.Parse(fields)?["TotalCurrency"];
}

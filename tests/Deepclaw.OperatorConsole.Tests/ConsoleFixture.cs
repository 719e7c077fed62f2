using System.Net;
using System.Text.Json.Nodes;
using Deepclaw.Server.Fields;
using Deepclaw.Server.Operators;
using Deepclaw.Server.Storage;
using Deepclaw.Server.Tests;
using Npgsql;
using NpgsqlTypes;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Deepclaw.OperatorConsole.Tests;

/// <summary>
/// A database with the reference configuration and one operator of each role, a server on it, and one
/// headless browser for the test class. Tests make players of their own.
/// </summary>
public sealed class ConsoleFixture : IAsyncLifetime
{
    public const string Password = "a long console password";

    public static readonly (string Name, OperatorRole Role)[] Operators = [("ada", OperatorRole.Admin), ("sam", OperatorRole.Support), ("vic", OperatorRole.Viewer)];

    public string Connection { get; private set; } = "";

    public NpgsqlDataSource Db { get; private set; } = null!;

    public TestServer Server { get; private set; } = null!;

    public ChromeDriver Driver { get; private set; } = null!;

    public Uri Address => Server.Http.BaseAddress!;

    public static string RepositoryFile(params string[] parts) => Path.Combine([PostgresCluster.RepositoryRoot(), .. parts]);

    public async Task InitializeAsync()
    {
        Connection = await PostgresCluster.NewDatabaseAsync();
        Db = Database.Open(Connection);
        await new ConfigurationStore(Db).ImportAsync(FieldJson.Parse(await File.ReadAllTextAsync(RepositoryFile("config", "remote-config.json"))), CancellationToken.None);
        var operators = new OperatorStore(Db, TimeProvider.System);
        foreach (var (name, role) in Operators) Assert.True(await operators.AddAsync(name, role, Password, CancellationToken.None));
        Server = await StartServerAsync(Connection);
        Driver = Browser.Start();
    }

    public static Task<TestServer> StartServerAsync(string connection) =>
        TestServer.StartAsync(TestServer.DefaultSettings(connection, TestServer.NewSigningKey()) with
        {
            ConfigSchemaFile = RepositoryFile("config", "remote-config.schema.json"),
        }, TimeProvider.System);

    public async Task DisposeAsync()
    {
        Driver.Quit();
        Driver.Dispose();
        await Server.DisposeAsync();
        await Db.DisposeAsync();
    }

    public void Open(string path) => Driver.Navigate().GoToUrl(new Uri(Address, path));

    /// <summary>Signs the browser in as <paramref name="name"/> (signing out whoever was signed in).</summary>
    public void SignIn(string name, string password = Password)
    {
        Driver.Manage().Cookies.DeleteAllCookies();
        Open("/console/sign-in");
        Driver.FindElement(By.Id("name")).SendKeys(name);
        Driver.FindElement(By.Id("password")).SendKeys(password);
        ClickAndWait(Driver.FindElement(By.Id("sign-in")));
    }

    /// <summary>Clicks what sends a form or follows a link, and waits until the page it leaves is gone (at most 30 seconds).</summary>
    public void ClickAndWait(IWebElement element)
    {
        var page = Driver.FindElement(By.TagName("html"));
        element.Click();
        for (var tries = 0; tries < 300; tries++)
        {
            try
            {
                _ = page.TagName;
            }
            // The old page's node is gone; caught while the new page is being built, the browser says it no longer belongs to the document.
            catch (Exception e) when (e is StaleElementReferenceException || (e is UnknownErrorException && e.Message.Contains("does not belong to the document", StringComparison.Ordinal)))
            {
                return;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The page did not change within 30 seconds of the click.");
    }

    /// <summary>A player with a document of the new player's defaults, changed in the database by <paramref name="change"/>.</summary>
    public async Task<GamePlayer> PlayerAsync(string? deviceId = null, Action<JsonObject>? change = null)
    {
        var player = await GamePlayer.SignInAsync(Server.Http, deviceId);
        (await player.CreateDocumentAsync()).EnsureSuccessStatusCode();
        if (change is null) return player;
        var (_, fields) = await player.ReadAsync();
        change(fields);
        await using var update = Db.CreateCommand("UPDATE documents SET version = version + 1, fields = $2 WHERE player_id = $1");
        update.Parameters.Add(new NpgsqlParameter { Value = player.Id });
        update.Parameters.Add(new NpgsqlParameter { Value = fields.ToJsonString(), NpgsqlDbType = NpgsqlDbType.Json });
        Assert.Equal(1, await update.ExecuteNonQueryAsync());
        return player;
    }

    public async Task<T> ScalarAsync<T>(string sql, params object[] values)
    {
        await using var command = Db.CreateCommand(sql);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        return (T)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>An HTTP client with its own cookies, signed in as <paramref name="name"/>: for posts a page would never send.</summary>
    public async Task<ConsoleClient> ClientAsync(string name)
    {
        var client = new ConsoleClient(Address);
        Assert.Equal(HttpStatusCode.Redirect, await client.SignInAsync(name, Password));
        return client;
    }
}

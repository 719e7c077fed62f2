/*
 * Checks what the health addresses answer as the database behind a server comes, goes or lacks its
 * migrations. Each test that changes the database's state starts its own server on its own
 * database, so the fixture's server is left alone and lends only its clock. Two tests go further
 * and run a PostgreSQL of their own in a temporary folder, since they have to stop it. Where an
 * answer may lag behind the change, AwaitStatusAsync asks repeatedly instead of once.
 */
using System.Net;
using Deepclaw.Server.Storage;
using Npgsql;

namespace Deepclaw.Server.Tests;

/// <summary>
/// Liveness, readiness and the game's probe: ready and the probe answer 503 while documents cannot be served
/// (PostgreSQL stopped, or a database behind the migrations) and 200 again once they can.
/// </summary>
public sealed class HealthTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static async Task<int> StatusAsync(HttpClient http, HttpMethod method, string url)
    {
        using var response = await http.SendAsync(new HttpRequestMessage(method, url));
        return (int)response.StatusCode;
    }

    /// <summary>Asks until the answer is <paramref name="expected"/>, for at most 30 seconds; the last answer otherwise.</summary>
    private static async Task<int> AwaitStatusAsync(HttpClient http, HttpMethod method, string url, int expected)
    {
        // Zero is no HTTP status, so the loop runs at least once for a real expectation. With 300
        // tries and 100 ms before each but the first, the pauses add up to 29.9 seconds, and the
        // requests' own time comes on top.
        var status = 0;
        for (var tries = 0; tries < 300 && status != expected; tries++)
        {
            if (tries > 0) await Task.Delay(100);
            status = await StatusAsync(http, method, url);
        }
        // The last status is returned even when it is not the expected one, so the caller's
        // Assert.Equal shows what the server really answered.
        return status;
    }

    [Fact]
    public async Task A_server_on_a_migrated_database_is_live_and_ready_and_its_probe_answers_200()
    {
        var http = fixture.Server.Http;
        Assert.Equal(200, await StatusAsync(http, HttpMethod.Get, "/health/live"));
        using var ready = await http.GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Equal("Healthy", (string?)(await GamePlayer.BodyAsync(ready))["checks"]!["database"]!["status"]);
        Assert.Equal(200, await StatusAsync(http, HttpMethod.Head, "/v1/probe"));
    }

    [Fact]
    public async Task A_database_behind_the_migrations_is_not_ready_and_the_probe_answers_503_while_live_stays_200()
    {
        // The database exists but has no tables yet, so PostgreSQL can be reached and only the
        // missing migrations can make the server unready.
        var connection = await PostgresCluster.NewDatabaseAsync(migrated: false);
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings(connection, TestServer.NewSigningKey()), fixture.Clock);

        using var ready = await server.Http.GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        // The description must name the first migration, so an operator can see what is missing.
        Assert.Contains("0001_players_documents_ledger", (string?)(await GamePlayer.BodyAsync(ready))["checks"]!["database"]!["description"], StringComparison.Ordinal);
        Assert.Equal(503, await StatusAsync(server.Http, HttpMethod.Head, "/v1/probe"));
        Assert.Equal(200, await StatusAsync(server.Http, HttpMethod.Get, "/health/live"));

        // The migration runs while the server is up, which shows that it recovers without a
        // restart. Ready is asked once and must see the change at once; the probe is polled
        // because it may still give an answer it has kept.
        await using (var db = Database.Open(connection)) await Migrator.MigrateAsync(db);
        Assert.Equal(200, await StatusAsync(server.Http, HttpMethod.Get, "/health/ready"));
        Assert.Equal(200, await AwaitStatusAsync(server.Http, HttpMethod.Head, "/v1/probe", 200));
    }

    /// <summary>
    /// Only the probe asks, as the game does: a check that finished at once (a quick answer over loopback) was
    /// kept as the running one for good, so the probe went on answering that PostgreSQL was there.
    /// </summary>
    [Fact]
    public async Task The_probe_alone_answers_503_once_PostgreSQL_stops()
    {
        var folder = Directory.CreateTempSubdirectory("deepclaw-pg-probe-").FullName;
        // Set before the start, so that the cleanup also tries to stop a cluster whose start
        // failed halfway. It turns false only after a stop has succeeded, which spares a second
        // stop.
        var running = true;
        try
        {
            var connection = PostgresCluster.Cluster("start", folder);
            await using (var db = Database.Open(connection)) await Migrator.MigrateAsync(db);
            // Declared inside the try, so the server is disposed before the finally block stops
            // PostgreSQL and deletes its folder.
            await using var server = await TestServer.StartAsync(TestServer.DefaultSettings(connection, TestServer.NewSigningKey()), fixture.Clock);
            // Probes over a few of the kept answer's seconds, so several checks run while PostgreSQL is up.
            var started = System.Diagnostics.Stopwatch.StartNew();
            while (started.Elapsed < TimeSpan.FromSeconds(3)) Assert.Equal(200, await StatusAsync(server.Http, HttpMethod.Head, "/v1/probe"));

            PostgresCluster.Cluster("stop", folder);
            running = false;
            // Ready is deliberately not asked in this test: its own check of the database could
            // hide a probe that no longer checks for itself.
            Assert.Equal(503, await AwaitStatusAsync(server.Http, HttpMethod.Head, "/v1/probe", 503));
        }
        finally
        {
            if (running) PostgresCluster.Cluster("stop", folder);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Ready_and_the_probe_answer_503_while_PostgreSQL_is_stopped_and_200_once_it_is_back()
    {
        var folder = Directory.CreateTempSubdirectory("deepclaw-pg-health-").FullName;
        try
        {
            var connection = PostgresCluster.Cluster("start", folder);
            // The running server keeps its connection string, so PostgreSQL must come back on the
            // same port to be found again.
            var port = new NpgsqlConnectionStringBuilder(connection).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await using (var db = Database.Open(connection)) await Migrator.MigrateAsync(db);
            await using var server = await TestServer.StartAsync(TestServer.DefaultSettings(connection, TestServer.NewSigningKey()), fixture.Clock);
            // Signing in needs the database, so it is done before the stop. The token is then used
            // for reads during the outage and after it.
            var player = await GamePlayer.SignInAsync(server.Http);
            Assert.Equal(200, await StatusAsync(server.Http, HttpMethod.Get, "/health/ready"));

            PostgresCluster.Cluster("stop", folder);
            Assert.Equal(503, await StatusAsync(server.Http, HttpMethod.Get, "/health/ready"));
            Assert.Equal(503, await AwaitStatusAsync(server.Http, HttpMethod.Head, "/v1/probe", 503));
            // The outage must show as 503 on a document too, not only on the health addresses,
            // while live stays 200 because the process itself is still running.
            using (var read = await player.SendAsync(HttpMethod.Get, player.DocumentUrl, null)) Assert.Equal(HttpStatusCode.ServiceUnavailable, read.StatusCode);
            Assert.Equal(200, await StatusAsync(server.Http, HttpMethod.Get, "/health/live"));

            // The same folder brings back the same data, including the player who signed in before
            // the stop.
            PostgresCluster.Cluster("start", folder, port);
            Assert.Equal(200, await AwaitStatusAsync(server.Http, HttpMethod.Get, "/health/ready", 200));
            Assert.Equal(200, await AwaitStatusAsync(server.Http, HttpMethod.Head, "/v1/probe", 200));
            using (var read = await player.SendAsync(HttpMethod.Get, player.DocumentUrl, null)) Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        }
        finally
        {
            PostgresCluster.Cluster("stop", folder);
            // Deleted only after the stop, as a running PostgreSQL still uses these files.
            Directory.Delete(folder, true);
        }
    }
}

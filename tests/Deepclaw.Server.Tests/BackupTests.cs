/*
 * Backs up a live PostgreSQL cluster with the db-backup script, restores the dump into a second
 * cluster and compares the two. The source is first migrated, given a configuration and filled
 * with three players through a real test server. Snapshot boils the compared data down to one
 * string, taken from the source before the dump and from the copy after the restore. Both clusters
 * live under one temporary folder and must be stopped before it is deleted.
 */
using System.Diagnostics;
using Deepclaw.Server.Storage;
using Npgsql;

namespace Deepclaw.Server.Tests;

/// <summary>scripts/db-backup: a cluster backed up with pg_dump and restored into a fresh cluster holds the same players, documents, ledger and configuration.</summary>
public sealed class BackupTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The ORDER BY inside each string_agg makes the text independent of row order, which a restore
    /// need not keep. Ledger rows are only counted. The configuration subquery fails if that table
    /// holds more than one row.
    /// </summary>
    private const string Snapshot = """
        SELECT (SELECT string_agg(id::text, ',' ORDER BY id) FROM players),
               (SELECT string_agg(player_id::text || ':' || version || ':' || fields::text, ',' ORDER BY player_id) FROM documents),
               (SELECT count(*) FROM ledger)::text, (SELECT fields::text FROM configuration),
               (SELECT string_agg(version::text, ',' ORDER BY version) FROM schema_migrations)
        """;

    /// <summary>
    /// Runs db-backup to its end and returns its trimmed standard output; a status other than 0
    /// fails the test with the script's error text.
    /// </summary>
    private static string Script(params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(PostgresCluster.RepositoryRoot(), "scripts", "db-backup"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read. Reading one
        // to its end before the other could hang once the script fills the unread pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"db-backup {string.Join(' ', arguments)} ended with {process.ExitCode}: {error}");
        return output.Result.Trim();
    }

    private static async Task<string> SnapshotAsync(string connection)
    {
        await using var db = Database.Open(connection);
        await using var read = db.CreateCommand(Snapshot);
        await using var rows = await read.ExecuteReaderAsync();
        await rows.ReadAsync();
        // One line per column. A string_agg over no rows is null and becomes "-", since GetString
        // would throw on it.
        return string.Join('\n', Enumerable.Range(0, rows.FieldCount).Select(column => rows.IsDBNull(column) ? "-" : rows.GetString(column)));
    }

    [Fact]
    public async Task A_backed_up_cluster_restored_into_a_fresh_one_holds_the_same_data()
    {
        var root = Directory.CreateTempSubdirectory("deepclaw-backup-").FullName;
        // As root the clusters belong to the postgres user, who must reach the folders inside this one.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var (source, restored, file) = (Path.Combine(root, "source"), Path.Combine(root, "restored"), Path.Combine(root, "deepclaw.dump"));
        try
        {
            var connection = PostgresCluster.Cluster("start", source);
            await using (var db = Database.Open(connection))
            {
                await Migrator.MigrateAsync(db);
                await new ConfigurationStore(db).ImportAsync(Fields.FieldJson.Parse(await File.ReadAllTextAsync(ServerFixture.ReferenceConfigFile)), CancellationToken.None);
            }
            // The server is disposed when this loop ends, before the snapshot, so it adds nothing
            // between snapshot and dump.
            await using (var server = await TestServer.StartAsync(TestServer.DefaultSettings(connection, TestServer.NewSigningKey()), fixture.Clock))
                for (var i = 0; i < 3; i++) (await (await GamePlayer.SignInAsync(server.Http)).CreateDocumentAsync()).EnsureSuccessStatusCode();
            var before = await SnapshotAsync(connection);

            Script("dump", source, file);
            // The last line restore prints is the new cluster's connection string; lines before it
            // are ignored.
            var copy = Script("restore", file, restored).Split('\n')[^1];

            // The source is still running, so different ports show that the snapshot below reads
            // the copy and not the source again.
            Assert.NotEqual(new NpgsqlConnectionStringBuilder(connection).Port, new NpgsqlConnectionStringBuilder(copy).Port);
            Assert.Equal(before, await SnapshotAsync(copy));
            // The first line holds the player ids joined by commas. Three of them rule out a match
            // between two empty databases.
            Assert.Equal(3, before.Split('\n')[0].Split(',').Length);
        }
        finally
        {
            // After an early failure a cluster may never have been created; without its data
            // folder there is nothing to stop.
            foreach (var cluster in new[] { source, restored })
                if (Directory.Exists(Path.Combine(cluster, "data"))) PostgresCluster.Cluster("stop", cluster);
            Directory.Delete(root, true);
        }
    }
}

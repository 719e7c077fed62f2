using System.Diagnostics;
using Npgsql;

namespace Deepclaw.Server.Tests;

/// <summary>
/// The PostgreSQL server the tests run against: the one named by DEEPCLAW_TEST_PG (CI starts it), or else a
/// throwaway cluster started here with the repository's scripts/pg-cluster. In CI a missing server fails the
/// tests instead of skipping them.
/// </summary>
public static class PostgresCluster
{
    public const string Variable = "DEEPCLAW_TEST_PG";

    private static readonly Lazy<string> Server = new(Start);

    /// <summary>A fresh database on the server, for one fixture; migrated unless told otherwise.</summary>
    public static async Task<string> NewDatabaseAsync(bool migrated = true)
    {
        var admin = new NpgsqlConnectionStringBuilder(Server.Value);
        var name = "deepclaw_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var db = NpgsqlDataSource.Create(admin.ConnectionString))
        await using (var create = db.CreateCommand($"CREATE DATABASE {name}"))
            await create.ExecuteNonQueryAsync();
        var connection = new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Database = name }.ConnectionString;
        if (migrated)
            await using (var db = Storage.Database.Open(connection)) await Storage.Migrator.MigrateAsync(db);
        return connection;
    }

    private static string Start()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(given)) return given;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            throw new InvalidOperationException($"{Variable} is not set: CI must start PostgreSQL for the server tests (.ci/run does).");
        var script = Path.Combine(RepositoryRoot(), "scripts", "pg-cluster");
        var folder = Directory.CreateTempSubdirectory("deepclaw-pg-").FullName;
        var connection = RunScript(script, "start", folder);
        // An exception thrown on the way out ends the test process as a crash after every test has passed,
        // so a cluster that does not stop is only told.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                RunScript(script, "stop", folder);
                Directory.Delete(folder, true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                Console.Error.WriteLine($"The throwaway PostgreSQL cluster in {folder} was not cleaned up: {e.Message}");
            }
        };
        return connection;
    }

    /// <summary>Runs scripts/pg-cluster with the arguments; its output (the connection string of a start).</summary>
    public static string Cluster(params string[] arguments) => RunScript(Path.Combine(RepositoryRoot(), "scripts", "pg-cluster"), arguments);

    private static string RunScript(string script, params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"PostgreSQL could not be started ({script} {string.Join(' ', arguments)}): {error}");
        return output.Trim();
    }

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Deepclaw.slnx"))) return folder.FullName;
        throw new InvalidOperationException("This does not run inside the repository (no Deepclaw.slnx above it).");
    }
}

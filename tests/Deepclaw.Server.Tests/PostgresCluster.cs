using System.Diagnostics;
using Deepclaw.TestSupport;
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

    /// <summary>How scripts/pg-cluster ends on a machine without PostgreSQL's server programs.</summary>
    private const int NoServerPrograms = 3;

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
            throw new InvalidOperationException($"{Variable} is not set: CI must start PostgreSQL for the server tests (scripts/test does).");
        var folder = Directory.CreateTempSubdirectory("deepclaw-pg-").FullName;
        var connection = Cluster("start", folder);
        // An exception thrown on the way out ends the test process as a crash after every test has passed,
        // so a cluster that does not stop is only told.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Cluster("stop", folder);
                Directory.Delete(folder, true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                Console.Error.WriteLine($"The throwaway PostgreSQL cluster in {folder} was not cleaned up: {e.Message}");
            }
        };
        return connection;
    }

    /// <summary>
    /// Runs the repository's scripts/pg-cluster with the arguments and returns its output (the connection string
    /// of a start). On a machine without PostgreSQL's server programs it fails with the package to install.
    /// </summary>
    public static string Cluster(params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "scripts", "pg-cluster"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode == NoServerPrograms) throw new MissingPackageException("PostgreSQL's server programs", "postgresql");
        if (process.ExitCode != 0) throw new InvalidOperationException($"scripts/pg-cluster {string.Join(' ', arguments)} failed: {error}");
        return output.Result.Trim();
    }

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Deepclaw.slnx"))) return folder.FullName;
        throw new InvalidOperationException("This does not run inside the repository (no Deepclaw.slnx above it).");
    }
}

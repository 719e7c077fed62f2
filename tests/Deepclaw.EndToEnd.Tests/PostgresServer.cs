using Npgsql;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// A PostgreSQL cluster of its own (scripts/pg-cluster in a temporary folder), which a test may stop and start
/// again on the same port while the game server and the game keep running.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-e2e-pg-").FullName;

    public PostgresServer() => Connection = Run("start", folder, LoopbackPort.FreeText());

    /// <summary>The connection string of its database "deepclaw".</summary>
    public string Connection { get; }

    public bool Running { get; private set; } = true;

    public void Stop()
    {
        Run("stop", folder);
        Running = false;
    }

    /// <summary>Starts it again on its port, if it is stopped.</summary>
    public void Start()
    {
        if (Running) return;
        Run("start", folder, new NpgsqlConnectionStringBuilder(Connection).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Running = true;
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's temporary folder cleaning.
        }
    }

    private static string Run(params string[] arguments) => Server.Tests.PostgresCluster.Cluster(arguments);
}

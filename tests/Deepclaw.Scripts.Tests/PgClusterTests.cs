namespace Deepclaw.Scripts.Tests;

/// <summary>scripts/pg-cluster on a machine without PostgreSQL's server programs.</summary>
public sealed class PgClusterTests : IDisposable
{
    private readonly ScriptSandbox sandbox = new();

    public PgClusterTests() => sandbox.CopyScript("pg-cluster");

    [Theory]
    [InlineData("start", true)]
    [InlineData("stop", true)]
    [InlineData("start", false)]
    public void Without_the_server_programs_it_names_the_package_in_one_line_and_ends_with_3(string command, bool givenFolder)
    {
        var environment = new Dictionary<string, string>();
        if (givenFolder)
        {
            environment["PG_BIN"] = Path.Combine(sandbox.Repository, "no-postgresql");
            Directory.CreateDirectory(environment["PG_BIN"]);
        }
        // No version under /usr/lib/postgresql: ls finds nothing to list there.
        else sandbox.StandIn("ls", "exit 2");

        // The tests read status 3 as "install postgresql" and fail with that one line.
        var run = sandbox.Run("pg-cluster", environment, command, Path.Combine(sandbox.Repository, "cluster"));

        Assert.True(run.Status == 3, run.ToString());
        Assert.Contains("postgresql package", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(sandbox.Repository, "cluster")), "the cluster's folder was made");
    }

    public void Dispose() => sandbox.Dispose();
}

using Npgsql;

namespace Deepclaw.Server.Storage;

/// <summary>Opens the server's PostgreSQL data source, with statements prepared automatically once reused.</summary>
public static class Database
{
    public static NpgsqlDataSource Open(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 32;
        // Each command takes a pooled connection and gives it back; the server keeps no session state (no
        // SET, temporary table, LISTEN or held advisory lock), so the reset a returned connection would send
        // before its next command (RESET ALL, DISCARD ...) is work the database does for nothing.
        builder.NoResetOnClose = true;
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "deepclaw-server";
        return new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
    }
}

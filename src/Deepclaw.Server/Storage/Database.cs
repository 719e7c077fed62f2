using Npgsql;

namespace Deepclaw.Server.Storage;

/// <summary>Opens the server's PostgreSQL data source, with statements prepared automatically once reused.</summary>
public static class Database
{
    public static NpgsqlDataSource Open(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 32;
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "deepclaw-server";
        return new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
    }
}

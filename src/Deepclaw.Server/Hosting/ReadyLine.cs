using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;

namespace Deepclaw.Server.Hosting;

/// <summary>The line a started server prints: where it listens and which database it uses (never the password).</summary>
public static class ReadyLine
{
    public const string Start = "Deepclaw server ready on ";

    public static string Of(WebApplication app, ServerSettings settings)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var database = new NpgsqlConnectionStringBuilder(settings.ConnectionString);
        var where = $"{database.Host}:{database.Port}";
        return $"{Start}{string.Join(", ", addresses)} (database {database.Database} on {where} as {database.Username})";
    }
}

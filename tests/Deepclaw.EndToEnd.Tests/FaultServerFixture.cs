using Deepclaw.Server.Storage;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// The game server on a PostgreSQL cluster of its own, which the fault tests stop and start again, with access
/// tokens that live only <see cref="TokenSeconds"/> seconds, so every session outlives several of them.
/// </summary>
public sealed class FaultServerFixture : GameServerFixture
{
    public const int TokenSeconds = 3;

    public PostgresServer Postgres { get; private set; } = null!;

    protected override IReadOnlyDictionary<string, string> ServerSettings => new Dictionary<string, string> { ["Auth:AccessTokenSeconds"] = TokenSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    protected override async Task<string> CreateDatabaseAsync()
    {
        Postgres = new PostgresServer();
        await using var db = Database.Open(Postgres.Connection);
        await Migrator.MigrateAsync(db);
        return Postgres.Connection;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Postgres.Dispose();
    }
}

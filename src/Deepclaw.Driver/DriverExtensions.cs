using Deepclaw.Hosting;

namespace Deepclaw.Driver;

/// <summary>The extensions the driver registers on each start of the game.</summary>
public static class DriverExtensions
{
    /// <summary>The outside world's switches and the cloud's: every game has them.</summary>
    public static IEnumerable<IDriverExtension> OfServices(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return [new ServicesDriverExtension(session.Services, session.Options.Development), new CloudDriverExtension(session.Services, session.Options.Development)];
    }

    /// <summary>The shipped game: the services' extensions and the game's dump fields.</summary>
    public static IEnumerable<IDriverExtension> OfGame(GameSession session) => [.. OfServices(session), new GameDriverExtension()];
}

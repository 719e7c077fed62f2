using Deepclaw.Engine.Core;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Flow;

/// <summary>When a start of the game is over, for the hosts that wait for it (tests, benchmarks).</summary>
public static class GameStartup
{
    /// <summary>
    /// The menu is up and what start-up itself writes (a new player's first gift time, under the
    /// synchronisation overlay that freezes the game) is stored.
    /// </summary>
    public static bool HasSettled(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Find("mainMenuScreen") is { ActiveInHierarchy: true } && CloudSaveSystem.cloudSaveData is { LastGiftTime.Length: > 0 }
            && !CloudSaveSystem.inTransaction && !DataSyncBuffer.synchronizing;
    }
}

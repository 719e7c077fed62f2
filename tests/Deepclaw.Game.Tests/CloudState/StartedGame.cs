using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;
using Deepclaw.Services.Attribution;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>
/// The real game started to its menu on a fresh data folder, with helpers for the player document and the
/// attribution events. The statics go back to their start values afterwards, as when the process ends.
/// </summary>
internal sealed class StartedGame : IDisposable
{
    /// <summary>Game time is cheap; the generous bound only matters when the machine is slow to answer.</summary>
    public const double StartUpTimeout = 600;

    public StartedGame(GameHarness? harness = null)
    {
        Game = harness ?? new GameHarness();
        Settle("the main menu");
    }

    /// <summary>The menu is up and what the start-up itself changed (a new player's first gift time) is written.</summary>
    private void Settle(string what)
    {
        Game.RunUntil(() => Game.IsActive("mainMenuScreen"), StartUpTimeout, what);
        Game.RunFor(1);
        Game.RunUntil(() => !CloudSaveSystem.inTransaction, StartUpTimeout, "the start-up's own changes");
    }

    private int EndedTransactions => Game.Log.Entries.Count(e => e.Text == "Transaction ended");

    public GameHarness Game { get; private set; }

    public static CloudSaveData Record => CloudSaveSystem.cloudSaveData ?? throw new InvalidOperationException("no record yet");

    public OrderedDictionary<string, object?> Stored() =>
        Game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID) ?? throw new InvalidOperationException("no player document");

    /// <summary>Starts a guarded modification as the coin and upgrade code does, on the point system's object.</summary>
    public void Modify(params (string Key, object? Value)[] mods) =>
        PointSystem.Instance!.StartCoroutine(CloudSaveSystem.Instance!.SafeModify(mods));

    /// <summary>Runs until this many more guarded modifications have ended.</summary>
    public void RunUntilEnded(int transactions)
    {
        var target = EndedTransactions + transactions;
        Game.RunUntil(() => EndedTransactions >= target, StartUpTimeout, $"{transactions} transaction(s) to end");
    }

    /// <summary>The events the attribution service has recorded so far, as (name, value).</summary>
    public List<(string Name, string? Value)> Events()
    {
        var path = Path.Combine(Game.DataFolder, AttributionEventLog.FileName);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(JObject.Parse).Select(e => ((string)e["name"]!, (string?)e["value"])).ToList();
    }

    public void Restart()
    {
        Game = Game.Restart();
        Settle("the main menu after the restart");
    }

    public void Dispose()
    {
        Game.Dispose();
        GameStatics.ResetAll();
    }
}

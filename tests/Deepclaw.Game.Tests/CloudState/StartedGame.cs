using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;
using Deepclaw.Services.Attribution;
using Deepclaw.Services.Cloud;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>
/// The real game started to its menu on a fresh data folder, with helpers for the player document and the
/// attribution events. The statics go back to their start values afterwards, as when the process ends.
/// </summary>
internal sealed class StartedGame : IDisposable
{
    public const double StartUpTimeout = 600;

    public StartedGame(GameHarness? harness = null)
    {
        Game = harness ?? new GameHarness();
        Settle();
    }

    /// <summary>Start-up is over and the configuration read that its first write set off has applied its values.</summary>
    private void Settle()
    {
        Game.RunUntilStarted(StartUpTimeout);
        Game.RunUntil(() => Count("Updating Data?") == Count("Updating Data?3"), StartUpTimeout, "the configuration reads to end");
    }

    private int Count(string line) => Game.Log.Entries.Count(e => e.Text == line);

    private int EndedTransactions => Count("Transaction ended");

    public GameHarness Game { get; private set; }

    public static CloudSaveData Record => CloudSaveSystem.cloudSaveData ?? throw new InvalidOperationException("no record yet");

    public OrderedDictionary<string, object?> Stored() =>
        Game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID) ?? throw new InvalidOperationException("no player document");

    /// <summary>
    /// Starts a guarded modification as the coin and upgrade code does, on the point system's object. The
    /// embedded store keeps a move's name without judging it, and these changes try the transaction itself, so
    /// they go as write-backs whatever they change.
    /// </summary>
    public void Modify(params (string Key, object? Value)[] mods) =>
        Game.World.Dispatcher.Run(() => PointSystem.Instance!.StartCoroutine(CloudSaveSystem.Instance!.SafeModify(new ChangeMove(ChangeMove.WriteBack), mods)));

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
        Settle();
    }

    public void Dispose()
    {
        Game.Dispose();
        GameStatics.ResetAll();
    }
}

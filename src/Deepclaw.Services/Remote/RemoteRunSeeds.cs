using System.Globalization;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.Platform;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Runs;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Remote;

/// <summary>
/// Run seeds the game server issued, fetched a few ahead and kept in the data folder, so a run starts at once,
/// also while the server is away. Each launch fetches fresh ones as soon as it reaches the server (a copy of
/// the data folder on another machine must not play on the same seeds), and each run taken is replaced. With
/// none left, a run is seeded on the device: it plays, but the server will not pay its bank.
/// </summary>
public sealed class RemoteRunSeeds : IRunSeeds
{
    public const string FileName = "run-seeds.json";

    public const string SeedsPath = "v1/runs/seeds";

    /// <summary>Seeds held ahead: enough for the runs of an outage.</summary>
    public const int Ahead = 5;

    private readonly RemoteSession session;
    private readonly SynchronizationContext mainThread;
    private readonly EngineRandom fallback;
    private readonly Action<string> report;
    private readonly string path;
    private readonly Lock gate = new();
    private readonly List<RunSeed> held = [];
    private bool launchFetched;
    private int fetching;

    /// <param name="fallback">The session's random, for a run with no issued seed left (taken on the main thread).</param>
    public RemoteRunSeeds(RemoteSession session, SynchronizationContext mainThread, string dataFolder, EngineRandom fallback, Action<string> report)
    {
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        this.mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        this.fallback = fallback ?? throw new ArgumentNullException(nameof(fallback));
        this.report = report ?? throw new ArgumentNullException(nameof(report));
        path = Path.Combine(dataFolder ?? throw new ArgumentNullException(nameof(dataFolder)), FileName);
        Load();
        session.SignedIn += Refill;
    }

    /// <summary>The issued seeds held now, in the order they are taken.</summary>
    public IReadOnlyList<RunSeed> Held
    {
        get
        {
            lock (gate) return [.. held];
        }
    }

    public RunSeed Take()
    {
        RunSeed? taken = null;
        lock (gate)
        {
            if (held.Count > 0)
            {
                taken = held[0];
                held.RemoveAt(0);
                Save();
            }
        }
        Refill();
        if (taken is { } seed) return seed;
        report("No run seed from the game server is left: this run is seeded on the device, and the server will not pay its coins.");
        return new RunSeed(0, fallback.NextSeed());
    }

    /// <summary>A refill behind the game, announced as its background work so a headless frame waits for it as for any call to the server.</summary>
    private void Refill() => MainThreadCalls.Run(mainThread, async () =>
    {
        await RefillAsync().ConfigureAwait(false);
        return true;
    });

    /// <summary>Asks the server for the seeds this launch lacks (one request at a time); a failure waits for the next chance.</summary>
    public async Task RefillAsync()
    {
        if (Interlocked.Exchange(ref fetching, 1) == 1) return;
        try
        {
            int wanted;
            lock (gate) wanted = launchFetched ? Ahead - held.Count : Ahead;
            if (wanted <= 0) return;
            var answer = await session.SendAsync(HttpMethod.Post, SeedsPath, new JObject { ["count"] = wanted }, repeatable: false).ConfigureAwait(false);
            if (!answer.IsSuccess)
            {
                report("The game server did not hand out run seeds: " + answer.ErrorText);
                return;
            }
            var issued = (answer.Body["seeds"] as JArray ?? []).Select(Read).ToList();
            lock (gate)
            {
                // The launch's first answer replaces what an earlier launch (or a copy of its folder) held.
                if (!launchFetched) held.Clear();
                launchFetched = true;
                held.AddRange(issued);
                Save();
            }
        }
        catch (Exception e) when (e is CloudException or ServerUnreachableException or FormatException or IOException or UnauthorizedAccessException)
        {
            report("Run seeds could not be fetched from the game server: " + e.Message);
        }
        finally
        {
            Volatile.Write(ref fetching, 0);
        }
    }

    private static RunSeed Read(JToken token) => new(
        token.Value<long?>("number") ?? throw new FormatException("a seed has no number"),
        ulong.Parse(token.Value<string>("seed") ?? throw new FormatException("a seed has no value"), NumberStyles.None, CultureInfo.InvariantCulture));

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            held.AddRange((JObject.Parse(File.ReadAllText(path))["seeds"] as JArray ?? []).Select(Read));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or OverflowException)
        {
            // The next answer of the server brings others.
            report($"The run seeds file {path} could not be read ({e.Message}); the seeds are fetched again.");
        }
    }

    private void Save()
    {
        var stored = new JObject
        {
            ["seeds"] = new JArray(held.Select(seed => new JObject { ["number"] = seed.Number, ["seed"] = seed.Seed.ToString(CultureInfo.InvariantCulture) })),
        };
        try
        {
            DataFiles.WriteAtomically(path, stored.ToString(Formatting.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"The run seeds could not be kept in {path}: {e.Message}");
        }
    }
}

using System.Diagnostics;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Xunit.Abstractions;

namespace Deepclaw.Desktop.Tests.Hosting;

/// <summary>
/// The game as players end it: a headless game (its own process, driven line by line) banks runs and
/// collects free and pop-up gifts, and is killed at a random moment, again and again, on one data folder;
/// some launches lose the store for a while, so earned coins wait and are tried again. At the end every
/// coin the game said it earned is in the player's document once. Several data folders (players) go
/// through their launches side by side.
/// </summary>
public sealed partial class CoinsKillTests(ITestOutputHelper output)
{
    private const int Folders = 6;
    private const int KillsPerFolder = 20;
    private const int Kills = Folders * KillsPerFolder;
    private const int KillsWithPendingAtLeast = 44;
    private const string ScriptEnd = "# the launch's script is over";

    private const string Cycle = """
        until inactive bufferCanvas 30
        call GameManager.StartGameButtonPressed
        until active gameOverScreen 120
        frames 3
        until inactive bufferCanvas 30
        call GameManager.BackToMainMenu
        call PopupGift.OpenPopupGift
        call PopupGift.Collect
        frames 3
        until inactive bufferCanvas 30
        call FreeGift.OpenGiftPanel
        until active claimButton 10
        call FreeGift.CollectGift
        frames 3
        """;

    [GeneratedRegex(@"info: (Earning|Earned) change ([0-9a-f]{32}): \S+ (-?\d+) coins$")]
    private static partial Regex EarnedLine();

    [Fact]
    public async Task Coins_earned_before_any_number_of_kills_are_stored_once()
    {
        var folder = Directory.CreateTempSubdirectory("deepclaw-coins-kill-").FullName;
        try
        {
            var config = Path.Combine(folder, "config.json");
            var document = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "config", "remote-config.json")));
            document["TotalCurrency"] = 0;
            // A gift is due a second after the last one, on the script's clock.
            document["TimeBetweenGifts"] = 1;
            File.WriteAllText(config, document.ToString());
            var players = Enumerable.Range(0, Folders)
                .Select(player => Task.Factory.StartNew(() => KillAgainAndAgain(Path.Combine(folder, "data-" + player), config, player), TaskCreationOptions.LongRunning))
                .ToArray();
            var results = await Task.WhenAll(players);

            var withPending = results.Sum(r => r.KilledWithPending);
            output.WriteLine($"{Kills} kills over {Folders} data folders ({withPending} with earned coins still in the journal, {results.Sum(r => r.KilledIdle)} after the script's end), "
                + $"{results.Sum(r => r.Changes)} earned changes ({results.Sum(r => r.Resolved)} known only from the journal), {results.Sum(r => r.Earned)} coins earned, {results.Sum(r => r.Stored)} stored.");
            foreach (var result in results)
            {
                Assert.True(result.Stored == result.Earned, $"{result.Changes} earned changes ({result.Resolved} read from the journal) over {KillsPerFolder} kills: {result.Earned} coins earned, "
                    + $"{result.Stored} stored ({(result.Stored < result.Earned ? "lost " + (result.Earned - result.Stored) : "duplicated " + (result.Stored - result.Earned))}).\n{result.Log}");
                Assert.True(result.Changes > KillsPerFolder, $"only {result.Changes} changes were earned over {KillsPerFolder} kills");
                Assert.True(result.JournalEmpty, "earned changes were left in the journal after the last launch:\n" + result.Log);
            }
            // The kills are drawn while the game is at work, so many of them find coins on the way to the store.
            Assert.True(withPending >= KillsWithPendingAtLeast, $"only {withPending} of {Kills} kills found earned coins in the journal");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public enum StoreLoss { None, ForAWhile, ForGood, FromTheStart }

    private sealed record PlayerResult(long Earned, long Stored, int Changes, int Resolved, int KilledWithPending, int KilledIdle, bool JournalEmpty, string Log);

    /// <summary>
    /// One player's launches on one data folder. The first launch of each kind of store loss runs to its
    /// script's end, which gives how long that kind keeps the game busy after the menu (on this machine, under
    /// this load); every later launch is killed at a moment drawn over that time.
    /// </summary>
    private static PlayerResult KillAgainAndAgain(string data, string config, int player)
    {
        var random = new Random(11 + player);
        var busy = new TimeSpan[4];
        long earned = 0;
        var changes = 0;
        var resolved = 0;
        var killedWithPending = 0;
        var killedIdle = 0;
        var loss = Enum.GetValues<StoreLoss>();
        for (var launch = 0; launch < loss.Length + KillsPerFolder; launch++)
        {
            // Most launches lose the store on the way: from the start, after the first cycle for good, or for two cycles.
            var store = loss[launch % loss.Length];
            var measuring = launch < loss.Length;
            TimeSpan? killAt = measuring ? null : busy[(int)store] * random.NextDouble();
            var seed = player * 100 + launch;
            var (lines, journaled, ended) = RunUntilKilled(data, config, seed, launch, store, killAt);
            if (measuring) busy[(int)store] = ended ?? throw new InvalidOperationException($"the {store} launch's script did not end");
            else
            {
                if (journaled.Count > 0) killedWithPending++;
                if (ended != null) killedIdle++;
            }
            // Sure: said journaled. Unsure (killed between the two lines): the journal on the disk says.
            foreach (var (id, coins, sure) in lines)
            {
                if (!sure && !journaled.Contains(id)) continue;
                if (!sure) resolved++;
                earned += coins;
                changes++;
            }
        }

        var (dump, log) = FinalLaunch(data, config, seed: player * 100 + 99);
        var stored = dump["document"]!.Value<long>("TotalCurrency");
        var empty = !JArray.Parse(File.ReadAllText(Path.Combine(data, "pending-changes.json"))).Any();
        return new PlayerResult(earned, stored, changes, resolved, killedWithPending, killedIdle, empty, log);
    }

    /// <summary>
    /// One launch that earns coins until it is killed at <paramref name="killAt"/> after it reached the menu (null:
    /// when its script is over); the changes it said it earned, the journal it left, and how long after the menu
    /// its script ended if it did before the kill.
    /// </summary>
    private static (List<(string Id, long Coins, bool Sure)> Changes, HashSet<string> Journaled, TimeSpan? Ended) RunUntilKilled(
        string data, string config, int seed, int launch, StoreLoss store, TimeSpan? killAt)
    {
        using var process = Start(data, config, seed);
        var clock = Stopwatch.StartNew();
        var said = new Dictionary<string, (long Coins, bool Sure)>();
        var over = new ManualResetEventSlim();
        var menu = new ManualResetEventSlim();
        var menuAt = TimeSpan.Zero;
        TimeSpan? ended = null;
        TimeSpan? endedBeforeKill;
        process.OutputDataReceived += (_, e) =>
        {
            // The script's last line, or a script that stopped early (a wait that timed out) and ended the game.
            if (e.Data == null || e.Data == "> " + ScriptEnd)
            {
                lock (said) ended ??= clock.Elapsed;
                over.Set();
                return;
            }
            if (e.Data.Contains("until ok: active mainMenuScreen", StringComparison.Ordinal))
            {
                menuAt = clock.Elapsed;
                menu.Set();
            }
            var match = EarnedLine().Match(e.Data);
            if (!match.Success) return;
            lock (said) said[match.Groups[2].Value] = (long.Parse(match.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), match.Groups[1].Value == "Earned");
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var input = process.StandardInput;
        input.WriteLine("ads fill off");
        // Each launch's clock starts afresh; the time service runs an hour later per launch, so a gift is due again.
        input.WriteLine($"time +{(launch + 1) * 3600}");
        input.WriteLine("until active mainMenuScreen 60");
        for (var cycle = 0; cycle < 40; cycle++)
        {
            if ((store == StoreLoss.FromTheStart && cycle == 0) || (store is StoreLoss.ForAWhile or StoreLoss.ForGood && cycle == 1)) input.WriteLine("cloud database down");
            if (store == StoreLoss.ForAWhile && cycle == 3) input.WriteLine("cloud database up");
            input.WriteLine(Cycle);
        }
        input.WriteLine(ScriptEnd);
        input.Flush();
        if (!menu.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the launch did not reach the menu in 60 s");
        if (killAt is { } moment) over.Wait(moment);
        else if (!over.Wait(TimeSpan.FromSeconds(120))) throw new InvalidOperationException("the launch's script did not end in 120 s");
        // What ends after the kill (the output closing) is not the script's end.
        lock (said) endedBeforeKill = ended - menuAt;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        var journal = Path.Combine(data, "pending-changes.json");
        var journaled = File.Exists(journal) ? JArray.Parse(File.ReadAllText(journal)).Select(e => (string)e["Id"]!).ToHashSet() : [];
        lock (said) return (said.Select(s => (s.Key, s.Value.Coins, s.Value.Sure)).ToList(), journaled, endedBeforeKill);
    }

    /// <summary>A last launch that waits for what is pending to be stored and dumps the player's document.</summary>
    private static (JObject Dump, string Output) FinalLaunch(string data, string config, int seed)
    {
        using var process = Start(data, config, seed);
        process.StandardInput.WriteLine("""
            until active mainMenuScreen 60
            wait 3
            until inactive syncingMark 120
            until inactive bufferCanvas 30
            dump
            quit
            """);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var dump = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("dump {", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the last launch gave no dump:\n" + output);
        return (JObject.Parse(dump["dump ".Length..]), output);
    }

    private static Process Start(string data, string config, int seed)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Deepclaw.Desktop.dll"), "--headless", "--script", "-", "--data-dir", data, "--remote-config", config, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }
}

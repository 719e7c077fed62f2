using System.Diagnostics;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Xunit.Abstractions;

namespace Deepclaw.Desktop.Tests.Hosting;

/// <summary>
/// The game as players end it: a headless game (its own process, driven line by line) banks runs and
/// collects free and pop-up gifts, and is killed at a random moment, again and again, on one data folder;
/// some launches lose the store for a while, so earned coins wait and are tried again. At the end every
/// coin the game said it earned is in the player's document once.
/// </summary>
public sealed partial class CoinsKillTests(ITestOutputHelper output)
{
    private const int Kills = 52;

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
    public void Coins_earned_before_any_number_of_kills_are_stored_once()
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
            var data = Path.Combine(folder, "data");
            var random = new Random(11);
            long earned = 0;
            var changes = 0;
            var resolved = 0;
            var killedWithPending = 0;
            for (var kill = 0; kill < Kills; kill++)
            {
                // Most launches lose the store on the way: from the start, after the first cycle for good, or for two cycles.
                var store = (StoreLoss)(kill % 4);
                var (lines, journaled) = RunUntilKilled(data, config, kill, store, TimeSpan.FromMilliseconds(random.Next(0, 4000)));
                if (journaled.Count > 0) killedWithPending++;
                // Sure: said journaled. Unsure (killed between the two lines): the journal on the disk says.
                foreach (var (id, coins, sure) in lines)
                {
                    if (!sure && !journaled.Contains(id)) continue;
                    if (!sure) resolved++;
                    earned += coins;
                    changes++;
                }
            }

            var (dump, log) = FinalLaunch(data, config);
            var stored = dump["document"]!.Value<long>("TotalCurrency");
            output.WriteLine($"{Kills} kills ({killedWithPending} with earned coins still in the journal), {changes} earned changes ({resolved} known only from the journal), {earned} coins earned, {stored} stored.");
            Assert.True(stored == earned, $"{changes} earned changes ({resolved} read from the journal) over {Kills} kills: {earned} coins earned, {stored} stored ({(stored < earned ? "lost " + (earned - stored) : "duplicated " + (stored - earned))}).\n{log}");
            Assert.True(changes > Kills, $"only {changes} changes were earned over {Kills} kills");
            Assert.Empty(JArray.Parse(File.ReadAllText(Path.Combine(data, "pending-changes.json"))));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public enum StoreLoss { None, ForAWhile, ForGood, FromTheStart }

    /// <summary>One launch that earns coins until it is killed; the changes it said it earned, and the journal it left.</summary>
    private static (List<(string Id, long Coins, bool Sure)> Changes, HashSet<string> Journaled) RunUntilKilled(string data, string config, int seed, StoreLoss store, TimeSpan after)
    {
        using var process = Start(data, config, seed);
        var said = new Dictionary<string, (long Coins, bool Sure)>();
        var menu = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains("until ok: active mainMenuScreen", StringComparison.Ordinal)) menu.Set();
            var match = EarnedLine().Match(e.Data);
            if (!match.Success) return;
            lock (said) said[match.Groups[2].Value] = (long.Parse(match.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), match.Groups[1].Value == "Earned");
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var input = process.StandardInput;
        input.WriteLine("ads fill off");
        // Each launch's clock starts afresh; the time service runs an hour later per launch, so a gift is due again.
        input.WriteLine($"time +{(seed + 1) * 3600}");
        input.WriteLine("until active mainMenuScreen 60");
        for (var cycle = 0; cycle < 40; cycle++)
        {
            if ((store == StoreLoss.FromTheStart && cycle == 0) || (store is StoreLoss.ForAWhile or StoreLoss.ForGood && cycle == 1)) input.WriteLine("cloud database down");
            if (store == StoreLoss.ForAWhile && cycle == 3) input.WriteLine("cloud database up");
            input.WriteLine(Cycle);
        }
        input.Flush();
        menu.Wait(TimeSpan.FromSeconds(60));
        Thread.Sleep(after);
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        var journal = Path.Combine(data, "pending-changes.json");
        var journaled = File.Exists(journal) ? JArray.Parse(File.ReadAllText(journal)).Select(e => (string)e["Id"]!).ToHashSet() : [];
        lock (said) return (said.Select(s => (s.Key, s.Value.Coins, s.Value.Sure)).ToList(), journaled);
    }

    /// <summary>A last launch that waits for what is pending to be stored and dumps the player's document.</summary>
    private static (JObject Dump, string Output) FinalLaunch(string data, string config)
    {
        using var process = Start(data, config, seed: 999);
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

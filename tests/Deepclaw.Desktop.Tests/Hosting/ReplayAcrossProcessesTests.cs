/*
 * Plays scripted runs in one game process and replays their recordings in a second one, then
 * compares what the two print. The theory picks a case by name, puts the common start before its
 * script and a dump after it, and writes a configuration with the case's levels. The newest
 * recording in the data folder is loaded to prove that the run really had the feature the case is
 * named for. The replay must then print the same hashes and outcome as the first game's dump. The
 * processes share the art folder, which the class fixture keeps until the last case is done.
 */
using System.Globalization;
using Deepclaw.Desktop.Tests.Window;
using Deepclaw.Game.Recording;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Tests.Hosting;

/// <summary>
/// Runs played by the game's executable (headless and in the window, on uneven frames, steered by finger and
/// keys, revived, without enemies, ...) are replayed by another process of it, from the recording the first
/// left in its data folder: the replay reaches the same outcome with the same state hash for every second.
/// </summary>
[Collection(SmokeWindowShared.Name)]
public sealed class ReplayAcrossProcessesTests(SmokeWindow window, ReplayAcrossProcessesTests.ArtFolder art) : IClassFixture<ReplayAcrossProcessesTests.ArtFolder>
{
    /// <summary>Where the games keep their art: painted by the first, taken by the others, gone after the last.</summary>
    public sealed class ArtFolder : IDisposable
    {
        /// <summary>
        /// Passed to each game as its cache folder. The fixture is created once for the class, so
        /// the art outlives the folder that each case deletes.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("deepclaw-replay-art-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// The frame times differ on purpose, so a replay that assumed a fixed step would drift away
    /// from the recorded hashes. The blank last line leaves a line break at the end of the literal;
    /// without it the next script's first command would join the last line here.
    /// </summary>
    private const string Start = """
        frametimes 0.0123457 0.0211 0.0169873 0.03125 0.00917 0.0163 0.014499
        until active mainMenuScreen 60
        wait 1
        tap ConsentAcceptButton
        frames 3
        until inactive bufferCanvas 60

        """;

    private const string Plain = "tap StartButton\nuntil active gameOverScreen 120\n";

    /// <summary>
    /// Two kinds of input in one run: the finger goes from 0.5 to 0.7 to 0.35 while held, then the
    /// keys steer right and left. SteeredBothWays looks for both in the recording.
    /// </summary>
    private const string Steered = """
        tap StartButton
        wait 4
        press 0.5
        drag 0.7
        frames 20
        drag 0.35
        frames 25
        release
        steer right
        frames 30
        steer left
        frames 40
        steer none
        until active gameOverScreen 120

        """;

    /// <summary>
    /// The first revive offer is accepted and its ad watched to the reward. The later wait takes
    /// either screen, since the second end may bring another offer or go straight to game over.
    /// </summary>
    private const string Revived = """
        tap StartButton
        wait 4
        steer right
        until active button_Revive 60
        steer none
        tap button_Revive
        until text HouseAdCountdown = Reward earned 20
        tap AdCloseButton
        until active gameOverScreen or active button_DeclineRevive 120
        tap button_DeclineRevive
        until active gameOverScreen 60

        """;

    /// <summary>A run to game over and back to the menu (a revive offer declined, a pop-up gift taken as it is).</summary>
    private const string RunAndBack = """
        tap StartButton
        until active gameOverScreen or active button_DeclineRevive 120
        tap button_DeclineRevive
        until active gameOverScreen 60
        frames 3
        until inactive bufferCanvas 60
        until active button_DeclineTriple or active button_BackToMenu 20
        tap button_DeclineTriple
        tap button_BackToMenu
        frames 3
        until inactive bufferCanvas 60
        wait 2
        tap PopupGift.claimButton
        frames 5
        tap noThanksButton
        frames 3
        until inactive bufferCanvas 60
        wait 2

        """;

    /// <summary>The fourth start offers the run without enemies; its ad is watched.</summary>
    private const string WithoutEnemies = RunAndBack + RunAndBack + RunAndBack + """
        tap StartButton
        until active noEnemiesButton 10
        tap noEnemiesButton
        until text HouseAdCountdown = Reward earned 20
        tap AdCloseButton
        until active gameOverScreen 120

        """;

    /// <summary>
    /// Seed, levels and script belong together: they make the run go the way its name says.
    /// Changing one can lead to another ending, which the case's last argument, a check on the
    /// recording, then reports instead of letting the case pass without its feature.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["steered both ways by finger and keys, headless"] = new(Steered, 1, 50, 5, Ads: false, InWindow: false, SteeredBothWays),
        ["steered both ways by finger and keys, in the window"] = new(Steered, 1, 50, 5, Ads: false, InWindow: true, SteeredBothWays),
        ["revived once, the next offer declined"] = new(Revived, 3, 200, 50, Ads: true, InWindow: false, r => Assert.True(r.Revives.Count == 1 && r.ReviveOffers.Count == 2 && r.Outcome.End == RunEnd.Bomb)),
        ["revived in the window"] = new(Revived, 3, 200, 50, Ads: true, InWindow: true, r => Assert.True(r.Revives.Count == 1 && r.Outcome.End == RunEnd.Bomb)),
        ["without enemies, a full climb to the floor"] = new(WithoutEnemies, 3, 100, 50, Ads: true, InWindow: false, r => Assert.True(r.NoEnemies && r.Outcome is { End: RunEnd.Floor, Deepest: 100f })),
        ["a special item smashed"] = new(Plain, 8, 90, 3, Ads: false, InWindow: false, r => Assert.True(r.Outcome.Coins >= 150, "three ghosts above 100 pay 90; a special pays 150")),
        ["an early bomb, no revive offer"] = new(Plain, 1, 30, 5, Ads: true, InWindow: false, r => Assert.True(r.Outcome.End == RunEnd.Bomb && r.ReviveOffers.Count == 0)),
    };

    /// <summary>
    /// Only the names go to xUnit; the test looks the case up again, as the private record could
    /// not stand in a public signature.
    /// </summary>
    public static TheoryData<string> Runs => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_recorded_by_one_process_replays_in_another_to_its_outcome_and_hashes(string run)
    {
        Assert.True(window.Width > 0);
        var played = Cases[run];
        var folder = Directory.CreateTempSubdirectory("deepclaw-replay-").FullName;
        try
        {
            var script = Path.Combine(folder, "play.txt");
            // The dump comes last, after the run has ended, so that its lastRun describes the run
            // whose recording is read below.
            File.WriteAllText(script, Start + played.Script + "dump\n");
            var data = Path.Combine(folder, "data");
            List<string> args = ["--script", script, "--seed", played.Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data,
                "--remote-config", Config(folder, played.HeightLevel, played.SmashLevel), "--ad-fill", played.Ads ? "on" : "off"];
            if (!played.InWindow) args.Add("--headless");
            var (status, output) = RunGame(args);
            Assert.True(status == 0, $"the recording game ended with {status}:\n{output}");
            var lastRun = (JObject)LastDump(output)["lastRun"]!;
            // A script may play several runs; the one without enemies plays four. The last name in
            // ordinal order must be the latest run, because it is compared with lastRun from the
            // dump.
            var file = Directory.GetFiles(Path.Combine(data, "runs")).Order(StringComparer.Ordinal).Last();
            var recording = RunRecording.FromBytes(File.ReadAllBytes(file));
            played.Shows(recording);
            // Guards the test itself: with even frames, matching hashes would say nothing about
            // uneven ones.
            Assert.True(recording.Frames.Select(f => f.Ticks).Distinct().Count() > 3, "the frames were not uneven");

            // The replay gets neither seed nor configuration, so what it needs of them has to come
            // from the recording. It is headless even for a run played in the window, which
            // compares the two ways of running as well.
            var (replayStatus, replayed) = RunGame(["--replay", file, "--headless"]);

            Assert.True(replayStatus == 0, $"the replay ended with {replayStatus}:\n{replayed}");
            var lines = replayed.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            Assert.Contains("the replay matches the recording", lines);
            // Keeps what follows the first ": ", so "second 3: abc" gives "abc". The lines stay in
            // printed order, and the comparison below checks order and count too.
            var hashes = lines.Where(l => l.StartsWith("second ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();
            Assert.Equal(lastRun["hashes"]!.Values<string>(), hashes);
            // Two empty lists would also be equal, so at least one second must have been hashed.
            Assert.NotEmpty(hashes);
            var outcome = (JObject)lastRun["outcome"]!;
            // Rebuilds the replay's outcome line from the first game's dump. The invariant culture
            // keeps the decimal point, and the format drops trailing zeros: a depth of 100 reads
            // "100", 12.5 reads "12.5".
            Assert.Contains(string.Create(CultureInfo.InvariantCulture,
                $"outcome: {(int)outcome["coins"]!} coins, {(int)outcome["smashesUsed"]!} smashes used, deepest {(float)outcome["deepest"]!:0.###}, ended by {(string)outcome["end"]!}"), lines);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void SteeredBothWays(RunRecording recording)
    {
        var frames = recording.Frames;
        Assert.Contains(frames, f => f.SteerKeys == 1);
        Assert.Contains(frames, f => f.SteerKeys == -1);
        // Only frames with the finger down count, and two different positions are enough to show
        // that a drag was recorded.
        Assert.True(frames.Where(f => f.PointerHeld).Select(f => f.PointerX).Distinct().Count() >= 2, "the finger did not move");
        Assert.Equal(RunEnd.Bomb, recording.Outcome.End);
    }

    /// <summary>The shipped configuration with the player's start levels, no interstitials and no pop-up gift in the way.</summary>
    private static string Config(string folder, int heightLevel, int smashLevel)
    {
        var document = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "config", "remote-config.json")));
        document["HeightLevel"] = heightLevel;
        document["SmashLevel"] = smashLevel;
        document["InterFreq"] = 1000;
        document["popUpGiftGamesCount"] = 1000;
        // The changed copy goes into the case's own folder, so the shipped configuration stays as
        // it is for other tests.
        var path = Path.Combine(folder, "config.json");
        File.WriteAllText(path, document.ToString());
        return path;
    }

    private static JObject LastDump(string output)
    {
        // Takes the last dump line if there are several, and throws if the game printed none.
        var line = output.Split('\n').Last(l => l.StartsWith("dump ", StringComparison.Ordinal));
        return JObject.Parse(line["dump ".Length..]);
    }

    /// <summary>The game's executable in a process of its own; its art painted once for all these runs.</summary>
    private (int Status, string Output) RunGame(IEnumerable<string> args) => GameExecutable.Run(args, art.Path, 300_000);

    /// <summary>
    /// Script is the part between the common start and the dump, the two levels go into the
    /// configuration file, and Shows asserts on the recording before anything is replayed.
    /// </summary>
    private sealed record Case(string Script, int Seed, int HeightLevel, int SmashLevel, bool Ads, bool InWindow, Action<RunRecording> Shows);
}

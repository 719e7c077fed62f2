/*
 * Plays one real game headless, then feeds its recording, intact or spoiled, to the program's
 * replay command and checks the exit status and printed text. The recorded bytes are made on first
 * use and shared by the verdict cases, while each case writes its own variant into a temporary
 * folder that is deleted afterwards. A second test needs no recording: it checks that the command
 * refuses other flags beside the replay file.
 */
using Deepclaw.Desktop.Tests.Driver;
using Deepclaw.Driver;
using Deepclaw.Game.Recording;
using Deepclaw.Hosting;

namespace Deepclaw.Desktop.Tests;

/// <summary><c>--replay FILE --headless</c>: what it prints and how it ends, for a recording as played, forged, of another version, or not one at all.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// Static because xUnit builds a new instance for each case; the game is played once. Lazy also
    /// keeps an exception from the factory, so a failed run fails every case that reads this.
    /// </summary>
    private static readonly Lazy<byte[]> Played = new(PlayARun);
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-replay-cli-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public enum Given { AsPlayed, CoinsRaised, NewerVersion, NotARecording, CutShort, Missing }

    [Theory]
    [InlineData(Given.AsPlayed, ExitStatus.Finished, "the replay matches the recording")]
    [InlineData(Given.CoinsRaised, ExitStatus.ReplayDiffers, "the replay differs from the recording at frame ")]
    [InlineData(Given.NewerVersion, ExitStatus.ReplayDiffers, "update the game")]
    [InlineData(Given.NotARecording, ExitStatus.ScriptError, "not a run recording")]
    [InlineData(Given.CutShort, ExitStatus.ScriptError, "ends in the middle")]
    [InlineData(Given.Missing, ExitStatus.ScriptError, "cannot be read")]
    public void A_replay_prints_its_verdict_and_ends_with_its_status(Given given, int status, string said)
    {
        var path = Path.Combine(folder, "run.dcrun");
        var bytes = Played.Value;
        var recording = RunRecording.FromBytes(bytes);
        switch (given)
        {
            case Given.AsPlayed: File.WriteAllBytes(path, bytes); break;
            // Only the outcome is forged: a recorded 25 coins becomes 35 while seed, frames and
            // checkpoints stay, so the file still parses and only the replay can expose it.
            case Given.CoinsRaised: File.WriteAllBytes(path, With(recording, recording.SimulationVersion, recording.Outcome with { Coins = recording.Outcome.Coins + 10 })); break;
            case Given.NewerVersion: File.WriteAllBytes(path, With(recording, RunSimulation.Version + 1, recording.Outcome)); break;
            case Given.NotARecording: File.WriteAllText(path, "{\"coins\": 1000000}"); break;
            case Given.CutShort: File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // Nothing is written, and the folder is new for this case, so the path does not exist.
            case Given.Missing: break;
        }
        using var output = new StringWriter();
        using var error = new StringWriter();

        var ended = Program.Run(["--replay", path, "--headless"], TextReader.Null, output, error, _ => null, DeepclawGame.Definition, DriverExtensions.OfGame);

        Assert.Equal(status, ended);
        // Both streams are joined, so the case does not pin which one carries the message.
        Assert.Contains(said, output + error.ToString(), StringComparison.Ordinal);
        if (given == Given.AsPlayed)
        {
            var lines = output.ToString().Split('\n');
            // One "second " line is expected for each checkpoint in the recording.
            Assert.Equal(recording.Checkpoints.Count, lines.Count(l => l.StartsWith("second ", StringComparison.Ordinal)));
            Assert.Contains(lines, l => l.StartsWith($"outcome: {recording.Outcome.Coins} coins, {recording.Outcome.SmashesUsed} smashes used", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("--script", "play.txt")]
    [InlineData("--backend", "remote")]
    public void A_replay_takes_nothing_but_its_file_and_headless(string flag, string value)
    {
        using var error = new StringWriter();

        var ended = Program.Run(["--replay", "run.dcrun", flag, value], TextReader.Null, TextWriter.Null, error, _ => null, DeepclawGame.Definition, DriverExtensions.OfGame);

        Assert.Equal(ExitStatus.ScriptError, ended);
        Assert.Contains("--replay FILE takes only --headless", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies the recording with only version and outcome replaced. A property left out here would
    /// fall back to its default, and a forged case could then differ for the wrong reason.
    /// </summary>
    private static byte[] With(RunRecording r, int version, RunOutcome outcome) => new RunRecording
    {
        SimulationVersion = version, SeedNumber = r.SeedNumber, Seed = r.Seed, HeightLevel = r.HeightLevel, SmashLevel = r.SmashLevel, NoEnemies = r.NoEnemies,
        Start = r.Start, Frames = r.Frames, ReviveOffers = r.ReviveOffers, Revives = r.Revives, Checkpoints = r.Checkpoints, Outcome = outcome,
    }.ToBytes();

    /// <summary>A run of the game played headless to its game over; the recording it left in the data folder.</summary>
    private static byte[] PlayARun()
    {
        using var run = DriverRun.Play("until active mainMenuScreen 60\nwait 1\ntap ConsentAcceptButton\nframes 3\nuntil inactive bufferCanvas 60\nads fill off\n"
            + "tap StartButton\nuntil active gameOverScreen 120\n", seed: 4, game: DeepclawGame.Definition);
        Assert.True(run.Status == ExitStatus.Finished, run.Output);
        // Exactly one recording must exist, or Assert.Single fails; the bytes are read before the
        // run is disposed.
        return File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(run.DataDirectory, RunRecorder.FolderName))));
    }
}

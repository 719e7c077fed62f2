using System.Globalization;
using Deepclaw.Desktop.Window;
using Deepclaw.Driver;
using Deepclaw.Game.Recording;
using Deepclaw.Hosting;

namespace Deepclaw.Desktop;

/// <summary>
/// <c>--replay FILE</c>: plays a run's recording again, headless as fast as the machine goes or in the window
/// to watch it, then prints a hash of the run's state for each second of play, the outcome, and whether it
/// matches the recording (or at which frame and in what it first differs).
/// </summary>
internal static class ReplayCommand
{
    /// <summary>No recording is anywhere near this large (an hour of play is a few hundred kilobytes).</summary>
    private const long MaxFileBytes = 64L << 20;

    public static int Run(string file, bool headless, TextWriter output, TextWriter error)
    {
        if (Read(file, error) is not { } recording) return ExitStatus.ScriptError;
        var at = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(at, $"replay: {file}"));
        output.WriteLine(string.Create(at,
            $"simulation version {recording.SimulationVersion}, seed {recording.SeedNumber} ({recording.Seed:x16}), height level {recording.HeightLevel}, smash level {recording.SmashLevel}, {(recording.NoEnemies ? "no enemies" : "with enemies")}"));
        output.WriteLine(string.Create(at, $"{recording.Frames.Count} frames, {recording.RealTime:0.###} s of play, {recording.GameTime:0.###} s of game time"));
        var playable = recording.SimulationVersion == RunSimulation.Version;
        var watched = playable && !headless;
        var result = watched ? Watch(new RunReplayer(recording, withScenery: true), error, done => Print(done, output))
            : playable ? new RunReplayer(recording).Finish() : RunReplay.Replay(recording);
        if (result == null) return ExitStatus.CannotStart;
        if (!watched) Print(result, output);
        return result.Matches ? ExitStatus.Finished : ExitStatus.ReplayDiffers;
    }

    private static void Print(ReplayResult result, TextWriter output)
    {
        var at = CultureInfo.InvariantCulture;
        for (var i = 0; i < result.SecondHashes.Count; i++) output.WriteLine(string.Create(at, $"second {i + 1}: {result.SecondHashes[i]:x16}"));
        if (result.Outcome is { } outcome)
            output.WriteLine(string.Create(at, $"outcome: {outcome.Coins} coins, {outcome.SmashesUsed} smashes used, deepest {outcome.Deepest:0.###}, ended by {outcome.End}"));
        if (result.Matches) output.WriteLine("the replay matches the recording");
        else output.WriteLine(string.Create(at, $"the replay differs from the recording at frame {result.FirstDifference!.Frame}: {result.FirstDifference.What}"));
        output.Flush();
    }

    private static RunRecording? Read(string file, TextWriter error)
    {
        try
        {
            if (new FileInfo(file).Length > MaxFileBytes)
            {
                error.WriteLine($"--replay {file}: larger than any recording ({MaxFileBytes} bytes at most)");
                return null;
            }
            return RunRecording.FromBytes(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"--replay {file}: cannot be read ({e.Message})");
        }
        catch (RecordingFormatException e)
        {
            error.WriteLine($"--replay {file}: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// Shows the replay at the window's pace, then its last frame until the window is closed; <paramref name="done"/>
    /// hears the result as soon as the replay is over (or when the window is closed before). Null when no window opens.
    /// </summary>
    private static ReplayResult? Watch(RunReplayer replayer, TextWriter error, Action<ReplayResult> done)
    {
        using var window = GameWindow.Prepare(new WindowSettings(), error);
        if (window == null) return null;
        try
        {
            window.OpenHere();
        }
        catch (WindowUnavailableException e)
        {
            error.WriteLine(e.Message);
            return null;
        }
        ReplayResult? result = null;
        while (!window.CloseRequested)
        {
            if (result == null && !replayer.Step()) done(result = replayer.Finish());
            window.Present(replayer.World);
        }
        if (result == null) done(result = replayer.Finish());
        return result;
    }
}

using System.Globalization;
using Deepclaw.Game.Recording;
using Deepclaw.Hosting;

namespace Deepclaw.Server.Runs;

/// <summary>
/// Replays banks' recordings with the game's own code, headless, one world per replay, on pool threads: at
/// most one replay per core at a time, so replays queue rather than starve the requests around them.
/// </summary>
public sealed class RunVerifier(RunSeeds seeds) : IDisposable
{
    private readonly SemaphoreSlim cores = new(Environment.ProcessorCount);

    /// <summary>The replay's findings for <paramref name="player"/>'s recording (base64, as the move carries it); null when the move carries none.</summary>
    public async Task<RunCheck?> CheckAsync(Guid player, string? base64, CancellationToken cancel)
    {
        if (base64 is null) return null;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return RunCheck.Refused([], "The run's recording is not base64.");
        }
        await cores.WaitAsync(cancel);
        try
        {
            return await Task.Run(() => Check(player, bytes), cancel);
        }
        finally
        {
            cores.Release();
        }
    }

    public void Dispose() => cores.Dispose();

    /// <summary>The replay itself, on the calling thread.</summary>
    public RunCheck Check(Guid player, byte[] bytes)
    {
        RunRecording recording;
        try
        {
            recording = RunRecording.FromBytes(bytes);
        }
        catch (RecordingFormatException e)
        {
            return RunCheck.Refused(bytes, "The run's recording cannot be read: " + e.Message);
        }
        var at = CultureInfo.InvariantCulture;
        var number = recording.SeedNumber;
        if (recording.SimulationVersion != RunSimulation.Version)
        {
            return RunCheck.Refused(bytes, recording.SimulationVersion < RunSimulation.Version
                ? string.Create(at, $"The run was played by an older version of the game (simulation {recording.SimulationVersion}; the server plays {RunSimulation.Version}): {RunSimulation.UpdateTheGame}.")
                : string.Create(at, $"The run was played by a newer version of the game (simulation {recording.SimulationVersion}) than the server plays ({RunSimulation.Version}): it waits until the server is updated."), number);
        }
        if (number <= 0 || seeds.SeedOf(player, number) != recording.Seed)
            return RunCheck.Refused(bytes, string.Create(at, $"The run's seed is not the one the server issued to this player as seed {number}."), number);
        var replay = RunReplay.Replay(recording);
        if (!replay.Matches || replay.Outcome is not { } outcome)
        {
            var difference = replay.FirstDifference;
            return RunCheck.Refused(bytes, difference is null
                ? "The run does not replay as recorded."
                : string.Create(at, $"The run does not replay as recorded: at frame {difference.Frame}, {difference.What}."), number);
        }
        return new RunCheck(bytes, number, recording.HeightLevel, recording.SmashLevel, recording.GameTime, recording.RealTime, outcome.Coins, null);
    }
}

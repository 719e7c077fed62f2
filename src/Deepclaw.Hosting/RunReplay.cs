using Deepclaw.Game.Recording;

namespace Deepclaw.Hosting;

/// <summary>
/// Replays a run with the game's own code, in a world of its own: thread-safe (many at once on many threads),
/// pure CPU (no files, no network, no clock).
/// </summary>
public static class RunReplay
{
    public static ReplayResult Replay(RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.SimulationVersion != RunSimulation.Version)
            return new ReplayResult(null, false, new ReplayDifference(0, RunReplayer.VersionText(recording.SimulationVersion)), [], VersionMismatch: true);
        return new RunReplayer(recording).Finish();
    }
}

using Deepclaw.Engine.Core;
using Deepclaw.Engine.Timing;
using Deepclaw.Game.Recording;
using Deepclaw.Hosting;

namespace Deepclaw.Server.Tests;

/// <summary>
/// Plays honest runs headless on a given seed and levels, steered by a pattern, and gives their recordings as
/// the game makes them. The run grows a second at a time: a recording whose frames go on is replayed, the
/// replay stops where the run passes the recording's last check of its state, and the replay's own world,
/// which records the run it plays, gives the recording so far, checks included; the next round replays that.
/// </summary>
public static class RunMaker
{
    private const int TicksPerFrame = Time.TicksPerSecond / 60;

    /// <param name="steer">The steering keys in each frame (-1 left, 1 right, 0 none).</param>
    public static RunRecording Play(long seedNumber, ulong seed, int heightLevel, int smashLevel, Func<int, int>? steer = null, int maxSeconds = 600)
    {
        steer ??= _ => 0;
        var frames = Enumerable.Range(0, maxSeconds * 60).Select(i => new RunFrame(TicksPerFrame, 1f, false, 0f, steer(i))).ToList();
        var checks = new List<RunCheckpoint>();
        RunStart start = default;
        while (true)
        {
            var replayer = new RunReplayer(new RunRecording
            {
                SimulationVersion = RunSimulation.Version,
                SeedNumber = seedNumber,
                Seed = seed,
                HeightLevel = heightLevel,
                SmashLevel = smashLevel,
                NoEnemies = false,
                Start = start,
                Frames = frames,
                Checkpoints = checks,
                Outcome = new RunOutcome(-1, 0, 0f, RunEnd.Quit),
            });
            replayer.Finish();
            var made = RecordingOf(replayer.World);
            if (made.Outcome.End != RunEnd.Quit) return made;
            if (made.Checkpoints.Count <= checks.Count) throw new InvalidOperationException($"The run made no progress past {checks.Count} seconds.");
            checks = [.. made.Checkpoints];
            start = made.Start;
        }
    }

    private static RunRecording RecordingOf(World world)
    {
        var previous = World.Current;
        World.Current = world;
        try
        {
            return RunRecorder.Instance!.LastRun ?? throw new InvalidOperationException("The replay recorded no run.");
        }
        finally
        {
            World.Current = previous;
        }
    }

    /// <summary>The same run with one thing changed (the coins it claims, its inputs, its version): what a forger sends.</summary>
    public static RunRecording With(RunRecording run, int? coins = null, int? simulationVersion = null, IReadOnlyList<RunFrame>? frames = null) => new()
    {
        SimulationVersion = simulationVersion ?? run.SimulationVersion,
        SeedNumber = run.SeedNumber,
        Seed = run.Seed,
        HeightLevel = run.HeightLevel,
        SmashLevel = run.SmashLevel,
        NoEnemies = run.NoEnemies,
        Start = run.Start,
        Frames = frames ?? run.Frames,
        ReviveOffers = run.ReviveOffers,
        Revives = run.Revives,
        Checkpoints = run.Checkpoints,
        Outcome = coins is { } claimed ? run.Outcome with { Coins = claimed } : run.Outcome,
    };
}

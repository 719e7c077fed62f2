using BenchmarkDotNet.Attributes;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Recording;
using Deepclaw.Hosting;

namespace Deepclaw.Game.Bench;

/// <summary>
/// Replaying a recorded run, as the game server does to pay it: the longest honest run of a height level (a
/// run without enemies, steered left and right by turns, climbing from the bottom to the floor, every item of
/// the level in it), each replay in a world of its own. The setup prints the run's length in real time; that
/// divided by the mean is the replay's speed against real time, and one over the mean the replays per second
/// on one core. The four-thread case replays four at once, one per thread.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmark
{
    private RunRecording recording = null!;

    [Params(50, 500, 2000)]
    public int HeightLevel { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        using var game = new BenchGame();
        game.RunUntilStarted();
        CloudSaveSystem.cloudSaveData = new CloudSaveData { HeightLevel = HeightLevel, SmashLevel = 1_000_000 };
        var manager = GameManager.Instance!;
        manager.StartCoroutine(manager.StartGameNoEnemiesRoutine());
        var input = game.Host.World.Input;
        var frame = 0;
        var began = false;
        while (!began || manager.RunInProgress)
        {
            began |= manager.RunInProgress;
            input.SteerKeys = frame / 90 % 2 == 0 ? 1 : -1;
            game.Host.Frame();
            if (++frame > 60 * 60 * 30) throw new InvalidOperationException("The run never reached the floor.");
        }
        recording = RunRecorder.Instance!.LastRun!;
        if (recording.Outcome.End != RunEnd.Floor) throw new InvalidOperationException($"The run ended by {recording.Outcome.End}, not at the floor.");
        var check = RunReplay.Replay(recording);
        if (!check.Matches) throw new InvalidOperationException("The recording does not replay: " + check.FirstDifference);
        Console.WriteLine($"// HeightLevel {HeightLevel}: {recording.Frames.Count} frames, {recording.RealTime:0.0} s of play, {recording.ToBytes().Length} bytes");
    }

    [Benchmark]
    public ReplayResult Replay() => RunReplay.Replay(recording);

    [Benchmark(OperationsPerInvoke = 4)]
    public void ReplayOnFourThreads() => Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, _ => RunReplay.Replay(recording));
}

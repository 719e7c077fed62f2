using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;

namespace Deepclaw.Game.Bench;

/// <summary>
/// A run's level built at once (an item every 10 units, made bottom row last, as the level makes them) and
/// the two frames after it, in which the first physics step takes every new collider into its broad phase.
/// The JIT takes some hundred levels to settle (each level's code is first compiled quickly, then measured,
/// then optimised); fewer warm-up levels measure how far it has come rather than the level.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 150, iterationCount: 30, invocationCount: 1)]
public class LevelBuildBenchmark : IDisposable
{
    private BenchGame game = null!;

    [Params(2000, 8000, 20000)]
    public int HeightLevel { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        game = new BenchGame();
        game.RunUntilStarted();
        CloudSaveSystem.cloudSaveData = new CloudSaveData { HeightLevel = HeightLevel, SmashLevel = 1_000_000 };
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) game.Dispose();
    }

    [IterationCleanup]
    public void TearDownLevel()
    {
        LevelManager.Instance!.DestroyLevel();
        game.Host.Frame();
    }

    [Benchmark]
    public void BuildToFirstFrames()
    {
        LevelManager.Instance!.CreateLevel();
        game.Host.Frame();
        game.Host.Frame();
        if (game.Host.World.Physics.ColliderCount < HeightLevel / 10) throw new InvalidOperationException("The level was not built.");
    }
}

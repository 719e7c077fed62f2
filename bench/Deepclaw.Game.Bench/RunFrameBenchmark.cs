using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Physics;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;

namespace Deepclaw.Game.Bench;

/// <summary>
/// One frame of a run, started from the menu's start, with the level whole: an item every 10 units down the
/// shaft, every one wandering, the bees patrolling, the claw's trigger in the physics step, the camera and
/// the shaft following. The claw is parked at the right wall mid-level (its climb stopped); bombs fall (one
/// every 1.3 s) and are kept as the game keeps them, each new one moved to the leftmost of the game's drop
/// places so none ends the run. The frames are measured once the game drops again the bombs gone far below.
/// </summary>
[MemoryDiagnoser]
public class RunFrameBenchmark : IDisposable
{
    private const float FarFromTheClaw = -2f;
    private BenchGame game = null!;

    [Params(500, 2000, 8000, 20000)]
    public int HeightLevel { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        game = new BenchGame();
        game.RunUntilStarted();
        CloudSaveSystem.cloudSaveData = new CloudSaveData { HeightLevel = HeightLevel, SmashLevel = 1_000_000 };
        GameManager.Instance!.StartGameButtonPressed();
        var claw = PlayerEngine.Instance!;
        var collider = claw.GetComponent<Collider2D>()!;
        if (!game.Host.RunUntil(() => collider.Enabled, 10)) throw new InvalidOperationException("The claw never started climbing.");
        claw.moveSpeed = 0f;
        claw.Transform.Position = new Vector3(1.7f, -HeightLevel / 2f, 0f);
        var level = LevelManager.Instance!;
        var falling = level.fallingObstObjects;
        if (!game.Host.RunUntil(() => AwayFromTheClaw(falling) > 0, 10)) throw new InvalidOperationException("The bombs never came.");
        var first = falling[0];
        if (!game.Host.RunUntil(() => AwayFromTheClaw(falling) > 1 && ReferenceEquals(falling[^1], first), 60))
            throw new InvalidOperationException("No bomb was dropped again.");
        for (var i = 0; i < 50; i++) RunFrame();
        if (game.Host.World.Time.TimeScale != 1f || level.createdObjects.Count < HeightLevel / 10)
            throw new InvalidOperationException("The run is not under way; the frame would measure nothing.");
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

    [Benchmark]
    public void RunFrame()
    {
        game.Host.Frame();
        AwayFromTheClaw(LevelManager.Instance!.fallingObstObjects);
    }

    /// <summary>Moves the newest bomb (dropped this frame) to the far side; the count of bombs.</summary>
    private static int AwayFromTheClaw(List<SceneObject> falling)
    {
        if (falling.Count > 0 && falling[^1].Transform.Position is { X: not FarFromTheClaw } at)
            falling[^1].Transform.Position = at with { X = FarFromTheClaw };
        return falling.Count;
    }
}

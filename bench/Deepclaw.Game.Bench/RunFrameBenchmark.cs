using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepclaw.Engine.Physics;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;

namespace Deepclaw.Game.Bench;

/// <summary>
/// One frame of a run in a level of 2,000 items (height level 20,000), started from the menu's start: every
/// item wandering, the bees patrolling, the climbing claw's trigger in the physics step, smashed items riding
/// it, bombs falling, the camera and the shaft following.
/// </summary>
[MemoryDiagnoser]
public class RunFrameBenchmark
{
    private BenchGame game = null!;
    private PlayerEngine claw = null!;

    [GlobalSetup]
    public void SetUp()
    {
        game = new BenchGame();
        game.RunUntilStarted();
        CloudSaveSystem.cloudSaveData = new CloudSaveData { HeightLevel = 20000, SmashLevel = 1_000_000 };
        GameManager.Instance!.StartGameButtonPressed();
        claw = PlayerEngine.Instance!;
        var collider = claw.GetComponent<Collider2D>()!;
        if (!game.Host.RunUntil(() => collider.Enabled, 10)) throw new InvalidOperationException("The claw never started climbing.");
        // Up the wall, where no bomb falls, so the run goes on however long the benchmark takes.
        AtWall(claw.Transform.Position.Y);
        game.Host.RunFor(5);
        if (game.Host.World.Time.TimeScale != 1f || LevelManager.Instance!.createdObjects.Count < 2000)
            throw new InvalidOperationException("The run is not under way; the frame would measure nothing.");
    }

    [GlobalCleanup]
    public void CleanUp() => game.Dispose();

    [Benchmark]
    public void RunFrame()
    {
        game.Host.Frame();
        // Back down before the claw climbs out of the level; bombs never stop falling, so old ones are cleared.
        if (claw.Transform.Position.Y > -2000f) AtWall(-19000f);
        if (LevelManager.Instance!.fallingObstObjects.Count > 8) LevelManager.Instance.DestroyFallingObstacles();
    }

    private void AtWall(float y) => claw.Transform.Position = new Vector3(1.7f, y, 0f);
}

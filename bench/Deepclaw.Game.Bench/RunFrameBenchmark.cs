using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;

namespace Deepclaw.Game.Bench;

/// <summary>
/// One frame of a run deep in a level of 2,000 items (height level 20,000): every item wandering, the bees
/// patrolling, the claw's trigger in the physics step, the bombs falling, the camera following.
/// </summary>
[MemoryDiagnoser]
public class RunFrameBenchmark
{
    private BenchGame game = null!;

    [GlobalSetup]
    public void SetUp()
    {
        game = new BenchGame();
        game.RunUntilStarted();
        CloudSaveSystem.cloudSaveData = new CloudSaveData { HeightLevel = 20000, SmashLevel = 1_000_000 };
        LevelManager.Instance!.CreateLevel();
        var claw = PlayerEngine.Instance!;
        // Hovering between two rows half-way down, at the wall where no bomb falls, so the level stays whole.
        claw.Transform.Position = new Vector3(1.7f, -10005f, 0f);
        claw.moveSpeed = 0f;
        CameraFollowPlayer.Instance!.follow = true;
        game.Host.RunFor(10);
        if (game.Host.World.Time.TimeScale != 1f) throw new InvalidOperationException("The run is frozen; the frame would measure nothing.");
    }

    [GlobalCleanup]
    public void CleanUp() => game.Dispose();

    [Benchmark]
    public void RunFrame()
    {
        game.Host.Frame();
        // Bombs fall forever; clearing them now and then keeps the frame the same from iteration to iteration.
        if (LevelManager.Instance!.fallingObstObjects.Count > 8) LevelManager.Instance.DestroyFallingObstacles();
    }
}

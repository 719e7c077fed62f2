using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Flow;

/// <summary>Builds one run's level: an item every 10 units down the shaft, the floor, and the falling bombs above the claw.</summary>
public sealed class LevelManager : Component
{
    private const int Spacing = 10;
    private const int SpecialFrom = 91;
    private const float SideLimit = 1.7f;
    private const float FirstBombDelay = 4f;
    private const float BombInterval = 1.3f;
    private const float BombAboveClaw = 10f;
    // Two views below the claw. The claw never sinks once bombs fall, and bombs fall faster away from it, so a
    // bomb that far down is out of sight and reach for good.
    private const float BombGoneBelowClaw = 20f;

    public ObjectTemplate[] ghosts = [];
    public required ObjectTemplate specialGhost;
    public required ObjectTemplate fallingObst;
    public required SceneObject obstaclesTransform;
    public required SceneObject ghostsTransform;
    public required SceneObject floor;
    public List<SceneObject> createdObjects = [];
    public List<SceneObject> fallingObstObjects = [];

    public static LevelManager? Instance { get => GameStatics.Current.levelManager; private set => GameStatics.Current.levelManager = value; }

    protected override void Awake()
    {
        if (!FirstInstance.Claim(Instance, this)) return;
        Instance = this;
    }

    public void CreateLevel()
    {
        CreateLevelNoEnemies();
        InvokeRepeating(nameof(SpawnFallingObst), SpawnFallingObst, FirstBombDelay, BombInterval);
    }

    public void CreateLevelNoEnemies()
    {
        for (var place = 0; place < CloudSaveSystem.cloudSaveData!.HeightLevel / Spacing; place++)
        {
            if (RunRandom.Stream.Range(0, 100) < SpecialFrom) CreateGhost(place);
            else CreateSpecialItem(place);
        }
        floor.SetActive(true);
    }

    public void DestroyLevel()
    {
        foreach (var created in createdObjects)
            if (created.IsAlive) World.Destroy(created);
        createdObjects.Clear();
        DestroyFallingObstacles();
        CancelInvoke(nameof(SpawnFallingObst));
        floor.SetActive(false);
    }

    public void DestroyFallingObstacles()
    {
        foreach (var obstacle in fallingObstObjects)
            if (obstacle.IsAlive) World.Destroy(obstacle);
        fallingObstObjects.Clear();
    }

    public void OnRevive() => DestroyFallingObstacles();

    public void DestroyPickedUpGhost()
    {
        for (var i = createdObjects.Count - 1; i >= 0; i--)
        {
            var created = createdObjects[i];
            if (!created.IsAlive || created.GetComponent<Ghost_Engine>() is not { pickdUp: true }) continue;
            World.Destroy(created);
            createdObjects.RemoveAt(i);
            World.Log.Info("Destroyed picked up ghost");
        }
    }

    private void CreateGhost(int place)
    {
        var template = ghosts[RunRandom.Stream.Range(0, ghosts.Length)];
        var x = RunRandom.Stream.Range(-SideLimit, SideLimit);
        createdObjects.Add(World.Instantiate(template, new Vector3(x, -Spacing * place, 0f), ghostsTransform));
    }

    private void CreateSpecialItem(int place)
    {
        var x = RunRandom.Stream.Range(-SideLimit, SideLimit);
        var item = World.Instantiate(specialGhost, new Vector3(x, -Spacing * place, 0f), obstaclesTransform);
        var s = 0.1f * RunRandom.Stream.Range(1f, 2f);
        item.Transform.LocalScale = new Vector3(s, s, 0f);
        createdObjects.Add(item);
    }

    private void SpawnFallingObst()
    {
        var x = RunRandom.Stream.Range(-2, 2);
        var clawHeight = PlayerEngine.Instance!.Transform.Position.Y;
        var at = new Vector3(x, clawHeight + BombAboveClaw, 0f);
        var obstacle = DropAgainBombGoneBelow(clawHeight, at) ?? World.Instantiate(fallingObst, at, obstaclesTransform);
        fallingObstObjects.Add(obstacle);
        createdObjects.Add(obstacle);
        World.Log.Info("Spawn Falling");
    }

    /// <summary>
    /// The oldest bomb is the lowest (all fall alike, each dropped above a claw that only climbs). Once it is
    /// gone far below the claw it is dropped again from the top, so a long climb builds no new bombs.
    /// </summary>
    private SceneObject? DropAgainBombGoneBelow(float clawHeight, Vector3 at)
    {
        if (fallingObstObjects.Count == 0) return null;
        var oldest = fallingObstObjects[0];
        if (!oldest.IsAlive || oldest.IsDestroying || oldest.Transform.Position.Y > clawHeight - BombGoneBelowClaw) return null;
        fallingObstObjects.RemoveAt(0);
        var listed = createdObjects.LastIndexOf(oldest);
        if (listed >= 0) createdObjects.RemoveAt(listed);
        oldest.Transform.Position = at;
        return oldest;
    }
}

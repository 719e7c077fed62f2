/*
 * Times the destruction of a whole level together with the frame that follows. The measured call
 * uses up its level, so Setup builds a new world before each iteration and the job allows one
 * invocation per iteration. The items list carries the objects from Setup to DestroyLevel.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Physics;

namespace Deepclaw.Engine.Bench;

/// <summary>The frame that ends a run: every item of the level is destroyed at once (items at the root, as the level makes them).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 10, invocationCount: 1)]
public class LevelTeardownBenchmark
{
    private HeadlessHost host = null!;
    private readonly List<SceneObject> items = [];

    [Params(2000, 8000)]
    public int Objects { get; set; }

    [IterationSetup]
    public void Setup()
    {
        host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock }));
        items.Clear();
        var random = new Random(5);
        for (var i = 0; i < Objects; i++)
        {
            var item = host.World.CreateObject("item");
            item.Transform.LocalPosition = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * Objects / 20f, 0);
            item.AddComponent(new Wanderer());
            item.AddComponent<CircleCollider2D>();
            items.Add(item);
        }
        // A few frames run untimed, so the objects have been through updates before they are
        // destroyed.
        host.RunFrames(3);
    }

    [Benchmark]
    public void DestroyLevel()
    {
        foreach (var item in items) host.World.Destroy(item);
        // Part of the measurement, so that work Destroy leaves to the next frame is counted too.
        host.Frame();
    }
}

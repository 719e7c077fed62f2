using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Physics;

namespace Deepclaw.Engine.Bench;

/// <summary>
/// One engine frame of a level: N items that move every frame, each a trigger collider, one body diving
/// through them, 50 routines waiting. Items keep a constant density along the shaft, as levels do.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const float ItemsPerUnit = 20f;
    private HeadlessHost host = null!;
    private Diver diver = null!;

    [Params(500, 2000, 8000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock }));
        var world = host.World;
        var random = new Random(3);
        var top = Objects / ItemsPerUnit;
        var level = world.CreateObject("level");
        for (var i = 0; i < Objects; i++)
        {
            var item = level.AddChild("item");
            item.Transform.LocalPosition = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * top, 0);
            item.AddComponent(new Wanderer { Speed = 1 + random.NextSingle() * 2 });
            item.AddComponent<CircleCollider2D>().Radius = 0.3f;
        }

        var claw = world.CreateObject("claw");
        var body = claw.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.Velocity = new Vector2(0, 8);
        claw.AddComponent<BoxCollider2D>().IsTrigger = false;
        diver = claw.AddComponent(new Diver { Top = top });

        for (var i = 0; i < 50; i++) world.CreateObject("waiter").AddComponent(new Waiter { Kind = i % 3 });

        // Past the first frames: starts done, lists and sets grown to their steady size.
        host.RunFrames(600);
    }

    [Benchmark]
    public void Frame() => host.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (diver.Contacts == 0) throw new InvalidOperationException("The body never touched an item: the benchmark measures nothing.");
    }
}

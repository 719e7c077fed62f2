/*
 * Times one headless engine frame of a crowded level at three sizes. Setup builds the items, the
 * diving body, the waiting routines and the overlay once per size, then runs the world until it is
 * warm. Each measured Frame carries on from the state the last one left, so the level must keep
 * itself busy: items and diver turn back at their limits, routines loop and the animation repeats.
 * Cleanup then checks that the diver really met items.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepclaw.Engine.Animation;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Physics;
using Deepclaw.Engine.UI;

namespace Deepclaw.Engine.Bench;

/// <summary>
/// One engine frame of a level: N items that move every frame, each a trigger collider, one body diving
/// through them, 50 routines waiting, and the in-run overlay (three screens of buttons, one animated,
/// hit-tested under a hovering pointer). Items keep a constant density along the shaft, as levels do.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    /// <summary>
    /// Fixes the shaft's height from the item count: 500 items give 25 units, 2000 give 100 and
    /// 8000 give 400. The diver therefore meets about as many items per unit at each size.
    /// </summary>
    private const float ItemsPerUnit = 20f;
    private HeadlessHost host = null!;
    private Diver diver = null!;

    [Params(500, 2000, 8000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var pointer = new ScriptedPointer();
        pointer.MoveTo(new Vector2(540, 960));
        host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, PointerSource = pointer }));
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
        // Without gravity the speed stays at 8 and only Diver changes its direction, at the top
        // and at 0.
        body.GravityScale = 0;
        body.Velocity = new Vector2(0, 8);
        claw.AddComponent<BoxCollider2D>().IsTrigger = false;
        diver = claw.AddComponent(new Diver { Top = top });

        // Spreads the three kinds of wait evenly: 17 routines wait on single frames, 17 on the
        // pause and 16 on the condition.
        for (var i = 0; i < 50; i++) world.CreateObject("waiter").AddComponent(new Waiter { Kind = i % 3 });
        BuildOverlay(world);

        // Past the first frames: starts done, lists and sets grown to their steady size.
        host.RunFrames(600);
    }

    private static void BuildOverlay(World world)
    {
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        canvas.AddComponent<RectTransform>();
        // The three screens lie over each other with their buttons at the same places, from -750
        // to 600 in steps of 150.
        for (var s = 0; s < 3; s++)
        {
            var screen = canvas.AddChild($"screen{s}");
            screen.AddComponent<RectTransform>().Stretch();
            screen.AddComponent<CanvasGroup>();
            for (var b = 0; b < 10; b++)
            {
                var button = screen.AddChild($"button{b}");
                var rect = button.AddComponent<RectTransform>();
                rect.SizeDelta = new Vector2(300, 120);
                rect.AnchoredPosition = new Vector2(0, (b - 5) * 150);
                button.AddComponent<Image>();
                button.AddComponent<Button>();
            }
        }
        var animator = canvas.Find("screen0")!.AddComponent<Animator>();
        // The tracks name their targets, so these names must match the buttons made above. The
        // looping state keeps changing a scale and an alpha for as long as the benchmark runs.
        animator.AddState(new AnimatorState("Pulse", 1f, loop: true)
            .Track("button0", AnimatedProperty.ScaleX, new(0f, 1f), new(0.5f, 1.2f), new(1f, 1f))
            .Track("button1", AnimatedProperty.Alpha, new(0f, 1f), new(1f, 0f)));
    }

    [Benchmark]
    public void Frame() => host.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (diver.Contacts == 0) throw new InvalidOperationException("The body never touched an item: the benchmark measures nothing.");
    }
}

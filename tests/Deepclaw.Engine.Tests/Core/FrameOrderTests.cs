/*
 * Pins down the order in which a frame calls its phases and in which components hear their
 * lifecycle calls. Scenes are built from Recorder components that append "object.Event" entries to
 * a journal list, frames are run one by one, and the whole list is compared, so a missing, extra
 * or swapped call fails the test. Because waking an object writes entries at once, the journal is
 * cleared between arranging a scene and running the frame under test. The private component
 * classes at the end check calls that a component inherits and does not override itself.
 */
using System.Collections;
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Physics;
using Deepclaw.Engine.UI;

namespace Deepclaw.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        var pointer = new ScriptedPointer();
        // Frames of exactly one physics step.
        var host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, PointerSource = pointer }), 0.02);
        var world = host.World;
        var journal = new List<string>();

        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        canvas.AddComponent<RectTransform>();
        var buttonObject = canvas.AddChild("button");
        buttonObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>().AddListener(() => journal.Add("button.Click"));

        var trigger = world.CreateObject("trigger");
        trigger.AddComponent<BoxCollider2D>();
        trigger.AddComponent(new Recorder { Journal = journal });
        var mover = world.CreateObject("mover");
        // Five units away, the mover touches nothing in the first frame, so no contact begins
        // before the frame under test.
        mover.Transform.Position = new Vector3(5, 0, 0);
        mover.AddComponent<Rigidbody2D>().GravityScale = 0;
        mover.AddComponent<CircleCollider2D>();

        var a = world.CreateObject("a").AddComponent(new Recorder { Journal = journal });
        // Objects made in a running world wake as their components are added, before any frame has
        // run.
        Assert.Equal(["trigger.Awake", "trigger.OnEnable", "a.Awake", "a.OnEnable"], journal);

        // A click takes a press in one frame and a release in a later one, so the press gets a
        // frame to itself.
        pointer.Press(new Vector2(540, 960));
        host.RunFrames(1);
        journal.Clear();

        // What the next frame will meet at each phase.
        pointer.Release();
        // Moved onto the trigger between frames, the body begins its overlap in the next physics
        // step.
        mover.GetComponent<Rigidbody2D>()!.Position = Vector2.Zero;
        // A delay of zero still waits for the timer phase of the next frame.
        a.Invoke("timer", () => journal.Add("timer"), 0f);
        a.StartCoroutine(Resume(journal));
        journal.Clear();
        world.Dispatcher.Post(() => journal.Add("dispatcher"));
        // Adding this recorder writes late.Awake and late.OnEnable, which the next clear removes.
        // Its Start is still due and opens the frame under test.
        world.CreateObject("late").AddComponent(new Recorder { Journal = journal });
        journal.Clear();
        a.OnUpdate = () => world.Destroy(a.SceneObject);

        host.RunFrames(1);

        Assert.Equal(
        [
            "late.Start",
            "trigger.FixedUpdate", "a.FixedUpdate", "late.FixedUpdate",
            "trigger.OnTriggerEnter2D(mover)",
            "button.Click",
            "trigger.Update", "a.Update", "late.Update",
            "timer", "routine", "dispatcher",
            // "a" was marked for destruction in its Update: it gets no late update, then goes at the end.
            "trigger.LateUpdate", "late.LateUpdate",
            "a.OnDisable", "a.OnDestroy",
        ], journal);
    }

    private static IEnumerator Resume(List<string> journal)
    {
        // The entry after this yield is expected in the very next frame, so the routine must
        // already be waiting here when that frame reaches its routines.
        yield return null;
        journal.Add("routine");
    }

    [Fact]
    public void AnObjectMadeDuringAFrameStartsAtTheNextFrame()
    {
        // A frame as long as one physics step gives exactly one FixedUpdate per frame in the
        // journal.
        var host = TestHost.Create(0.02);
        var journal = new List<string>();
        var maker = host.World.CreateObject("maker").AddComponent<Recorder>();
        host.RunFrames(1);
        maker.OnUpdate = () =>
        {
            // The hook removes itself first, so the second frame does not make another object.
            maker.OnUpdate = null;
            host.World.CreateObject("made").AddComponent(new Recorder { Journal = journal });
        };

        host.RunFrames(1);
        // Awake and OnEnable come at once, inside the maker's Update. The new object gets no
        // LateUpdate in that frame, since it has not started yet.
        Assert.Equal(["made.Awake", "made.OnEnable"], journal);
        journal.Clear();

        host.RunFrames(1);
        Assert.Equal(["made.Start", "made.FixedUpdate", "made.Update", "made.LateUpdate"], journal);
    }

    [Fact]
    public void AnInactiveObjectStartsWhenFirstActivated()
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        var obj = new SceneObject("sleeper");
        obj.SetActive(false);
        obj.AddComponent(new Recorder { Journal = journal });
        host.World.Add(obj);
        host.RunFrames(2);
        // An inactive object does not even get Awake when it is added to the world.
        Assert.Empty(journal);

        obj.SetActive(true);
        host.RunFrames(1);

        // Fixed steps are filtered out, so the check does not depend on how many of them fit into
        // a frame.
        Assert.Equal(["sleeper.Awake", "sleeper.OnEnable", "sleeper.Start", "sleeper.Update", "sleeper.LateUpdate"], journal.Where(e => !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATreeWhoseAwakeBuildsAnotherTreeWakesEachOnceInOrder()
    {
        var host = TestHost.Create();
        var journal = new List<string>();
        var built = new SceneObject("built");
        built.AddComponent(new Recorder { Journal = journal });
        built.AddChild("builtChild").AddComponent(new Recorder { Journal = journal });
        var root = new SceneObject("root");
        // The hook adds a second tree while the first is only partly awake: root's other recorder
        // and the child are still waiting for their Awake.
        root.AddComponent(new Recorder { Journal = journal, OnAwake = () => host.World.Add(built) });
        root.AddComponent(new Recorder { Journal = journal });
        root.AddChild("child").AddComponent(new Recorder { Journal = journal });

        host.World.Add(root);

        // Within a tree, every Awake comes before the first OnEnable. The built tree goes through
        // both inside root's first Awake, then root's tree carries on where it stopped. The two
        // recorders on root account for its doubled entries.
        Assert.Equal(
        [
            "root.Awake", "built.Awake", "builtChild.Awake", "built.OnEnable", "builtChild.OnEnable",
            "root.Awake", "child.Awake", "root.OnEnable", "root.OnEnable", "child.OnEnable",
        ], journal);
    }

    /// <summary>Each class hears one call of the lifecycle, which only its base class overrides.</summary>
    private abstract class Hearing : Component
    {
        /// <summary>
        /// Filled by the one override in each derived class, so any second entry means that a call
        /// came twice.
        /// </summary>
        public List<string> Heard { get; } = [];
    }

    private class HearsAwake : Hearing
    {
        protected internal override void Awake() => Heard.Add(nameof(Awake));
    }

    private class HearsOnEnable : Hearing
    {
        protected internal override void OnEnable() => Heard.Add(nameof(OnEnable));
    }

    private class HearsStart : Hearing
    {
        protected internal override void Start() => Heard.Add(nameof(Start));
    }

    private class HearsOnDisable : Hearing
    {
        protected internal override void OnDisable() => Heard.Add(nameof(OnDisable));
    }

    private class HearsOnDestroy : Hearing
    {
        protected internal override void OnDestroy() => Heard.Add(nameof(OnDestroy));
    }

    /// <summary>
    /// The heirs declare nothing themselves. A lookup that saw only methods declared on the
    /// concrete type would miss their calls.
    /// </summary>
    private sealed class HeirOfAwake : HearsAwake;
    private sealed class HeirOfOnEnable : HearsOnEnable;
    private sealed class HeirOfStart : HearsStart;
    private sealed class HeirOfOnDisable : HearsOnDisable;
    private sealed class HeirOfOnDestroy : HearsOnDestroy;

    [Theory]
    [InlineData(typeof(HeirOfAwake), "Awake")]
    [InlineData(typeof(HeirOfOnEnable), "OnEnable")]
    [InlineData(typeof(HeirOfStart), "Start")]
    [InlineData(typeof(HeirOfOnDisable), "OnDisable")]
    [InlineData(typeof(HeirOfOnDestroy), "OnDestroy")]
    public void AComponentHearsTheLifecycleCallItInheritsOnceAndNoOther(Type heir, string call)
    {
        var host = TestHost.Create();
        // The heir is known only as a Type, so it is created by reflection, which needs the
        // implicit public constructor without parameters.
        var component = (Hearing)Activator.CreateInstance(heir)!;
        var obj = host.World.CreateObject("heir");
        obj.AddComponent(component);
        // Two frames show that Start is not repeated. Destroying the object and running one more
        // frame then brings OnDisable and OnDestroy, so every call under test has had its turn.
        host.RunFrames(2);
        host.World.Destroy(obj);
        host.RunFrames(1);

        Assert.Equal([call], component.Heard);
    }

    private class Counting : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Has no Update of its own, so the count rises only if the inherited override is found.
    /// </summary>
    private sealed class Inheriting : Counting;

    [Fact]
    public void AComponentInheritingItsUpdateIsUpdated()
    {
        var host = TestHost.Create();
        var component = host.World.CreateObject("heir").AddComponent<Inheriting>();

        host.RunFrames(3);

        // The object was made before the first frame, so that frame counts too.
        Assert.Equal(3, component.Updates);
    }
}

using System.Numerics;
using Deepclaw.Engine.Audio;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Mathematics;
using Deepclaw.Engine.Net;
using Deepclaw.Engine.Physics;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.Timing;
using Deepclaw.Engine.UI;

namespace Deepclaw.Engine.Core;

/// <summary>
/// The scene runtime: objects and their components, the frame loop and the services components reach
/// through their object's world. One <see cref="Step"/> is one frame:
/// clock, starts, fixed steps (fixed update, physics, triggers), input and UI taps, update, timers then
/// routines then main-thread continuations, late update, deferred destruction.
/// </summary>
public sealed class World
{
    private const int MaxFixedStepsPerFrame = 8;
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> components = [];
    // The components whose type overrides each frame call, in creation order.
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<Component> fixedUpdaters = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly HashSet<SceneObject> parentsLosingChildren = [];
    // What a waking tree walks over, kept apart from the tree: its calls may add components and children.
    private readonly Snapshots<Component> wakingComponents = new();
    private readonly Snapshots<SceneObject> wakingChildren = new();
    private readonly IClock clock;
    // Awaits made during a frame resume on the dispatcher; kept as a field so a frame makes no delegate.
    private readonly Action runFrame;
    private readonly double startTime;
    private long lastFrameTicks;
    private double fixedAccumulator;

    // The world whose code runs on this thread. Each world's game state hangs off its world, so worlds on
    // different threads (replays on a server) never see each other's.
    [ThreadStatic] private static World? current;
    private int nextCreationIndex;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        runFrame = RunFrame;
        clock = options.Clock;
        startTime = clock.Now;
        lastFrameTicks = Time.Ticks(startTime);
        current = this;
        Log = options.Log;
        Log.UseClock(() => clock.Now - startTime);
        Physics = new Physics2D(Log);
        Random = new EngineRandom(options.Seed);
        CosmeticRandom = new EngineRandom(unchecked(options.Seed * 31 + 17));
        Input = new PointerInput(options.PointerSource);
        Application = options.Application;
        Preferences = options.Preferences;
        Audio = options.Audio;
        HttpHosts = options.HttpHosts;
        Http = options.Http ?? new RoutedHttpClient(HttpHosts, Dispatcher);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Dispatcher.OnError = e => Log.Error("Main-thread continuation failed: {0}", e);
    }

    public Time Time { get; } = new();
    public Log Log { get; }

    /// <summary>What the player must be told in the window; the game shows each notice in turn.</summary>
    public PlayerNotices Notices { get; } = new();
    /// <summary>The session's random stream (gift values and the like); a run draws from its own.</summary>
    public EngineRandom Random { get; }

    /// <summary>What only looks different (effects, particles, sounds, widgets) draws from here, never from a stream that decides play.</summary>
    public EngineRandom CosmeticRandom { get; }

    /// <summary>
    /// The world whose code runs on this thread: the one last made, stepped or made current here. Code that
    /// has no object to ask (the game's statics) finds its world through this.
    /// </summary>
    public static World? Current
    {
        get => current;
        set => current = value;
    }

    /// <summary>The game's own state of this world (its statics); the engine never looks inside.</summary>
    public object? GameState { get; set; }
    public Physics2D Physics { get; }
    public UiSystem Ui { get; } = new();
    public PointerInput Input { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public ApplicationInfo Application { get; }
    public PreferenceStore Preferences { get; }
    public IAudioBackend Audio { get; }
    public IHttpClient Http { get; }

    /// <summary>Where hosts are routed to in-process handlers (the embedded services answer there).</summary>
    public HostRouter HttpHosts { get; }
    public Camera? MainCamera { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates a live object at the root (or under a parent); its components wake as they are added.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Add(obj, parent);
        return obj;
    }

    /// <summary>Puts a detached tree into the world and wakes it: every Awake of the tree, then every OnEnable.</summary>
    public SceneObject Add(SceneObject root, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (parent != null)
        {
            parent.AttachChild(root);
            return root;
        }
        if (root.IsLive) throw new InvalidOperationException($"Object '{root.Name}' is already in the world.");
        roots.Add(root);
        root.SetActiveInHierarchy(root.ActiveSelf);
        root.PropagateActive();
        Attach(root);
        return root;
    }

    /// <summary>Builds a copy of the template at a position, unrotated, under an optional parent.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = template.Build();
        if (parent != null) copy.Transform.LocalPosition = position - parent.Transform.Position;
        else copy.Transform.LocalPosition = position;
        Add(copy, parent);
        return copy;
    }

    /// <summary>Builds a copy of the template where the template itself places it.</summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Add(template.Build(), parent);
    }

    /// <summary>Marks the object and its tree; it goes away at the end of this frame's update phase.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroying || !obj.IsAlive) return;
        MarkDestroying(obj);
        pendingDestroy.Add(obj);
    }

    /// <summary>The first live object with this name, searching the whole scene depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var found = FindLive(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindLive(SceneObject node, string name)
    {
        if (node.IsDestroying) return null;
        if (node.Name == name) return node;
        foreach (var child in node.Children)
        {
            var found = FindLive(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match && component.IsAlive) return match;
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        foreach (var component in components)
            if (component is T match && component.IsAlive) into.Add(match);
    }

    /// <summary>One frame.</summary>
    public void Step()
    {
        current = this;
        Dispatcher.Run(runFrame);
    }

    /// <summary>Where the frame loop's time stands after the last frame.</summary>
    public FrameClock CaptureClock() => new(Time.FrameTicks, Time.FrameTimeScale, Time.GameTimeSinceStart, fixedAccumulator);

    /// <summary>Goes on from a clock taken in another world: this frame looks like that one's, and the next steps as there.</summary>
    public void Resume(FrameClock frameClock)
    {
        Time.Resume(frameClock);
        fixedAccumulator = frameClock.FixedAccumulator;
    }

    private void RunFrame()
    {
        var now = clock.Now;
        var nowTicks = Time.Ticks(now);
        Time.BeginFrame(nowTicks - lastFrameTicks, now - startTime);
        lastFrameTicks = nowTicks;

        RunStarts();
        RunFixedSteps();
        Input.Poll(Time.DeltaTime);
        Ui.Process(Input);
        RunPhase(updaters, static x => x.Update(), "Update");
        Timers.RunDue();
        Routines.ResumeAll();
        Dispatcher.RunPending();
        RunPhase(lateUpdaters, static x => x.LateUpdate(), "LateUpdate");
        DestroyPending();
    }

    public void SendApplicationFocus(bool hasFocus)
    {
        foreach (var c in components.ToArray())
            if (c.IsActiveAndEnabled) Safe(c, x => x.OnApplicationFocus(hasFocus), "OnApplicationFocus");
    }

    public void SendApplicationPause(bool paused)
    {
        foreach (var c in components.ToArray())
            if (c.IsActiveAndEnabled) Safe(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Ends the world: the components hear that the app quits, then every object is destroyed now.</summary>
    public void Shutdown()
    {
        foreach (var c in components.ToArray())
            if (c.IsActiveAndEnabled) Safe(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        foreach (var root in roots.ToArray()) Destroy(root);
        DestroyPending();
    }

    private void RunStarts()
    {
        var count = pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = pendingStart[i];
            if (!c.IsAlive || c.SceneObject.IsDestroying) continue;
            if (c.IsActiveAndEnabled)
            {
                c.Started = true;
                Safe(c, static x => x.Start(), "Start");
            }
            else pendingStart[kept++] = c;
        }
        // Components that arrived during the starts wait for the next frame.
        for (var i = count; i < pendingStart.Count; i++) pendingStart[kept++] = pendingStart[i];
        pendingStart.RemoveRange(kept, pendingStart.Count - kept);
    }

    private void RunFixedSteps()
    {
        // A frozen game steps no physics, whatever the accumulator still holds.
        if (Time.DeltaTime <= 0) return;
        var step = Time.FixedDeltaTime;
        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        Time.InFixedStep = true;
        while (fixedAccumulator >= step - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            RunPhase(fixedUpdaters, static x => x.FixedUpdate(), "FixedUpdate");
            Physics.Step(step);
            fixedAccumulator -= step;
            steps++;
        }
        Time.InFixedStep = false;
        // A stall does not snowball: what the cap left over is dropped.
        if (fixedAccumulator >= step) fixedAccumulator %= step;
    }

    /// <summary>One call on every started, active and enabled component of the list; those added meanwhile wait.</summary>
    private void RunPhase(List<Component> list, Action<Component> call, string phase)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled) Safe(c, call, phase);
        }
    }

    internal void Attach(SceneObject root)
    {
        RegisterTree(root);
        Wake(root);
    }

    private void RegisterTree(SceneObject node)
    {
        node.SetWorld(this);
        foreach (var c in node.Components) Register(c);
        foreach (var child in node.Children) RegisterTree(child);
    }

    private void Register(Component c)
    {
        c.CreationIndex = nextCreationIndex++;
        components.Add(c);
        var calls = c.OverriddenCalls = FrameCallTable.Of(c.GetType());
        if ((calls & FrameCalls.Update) != 0) updaters.Add(c);
        if ((calls & FrameCalls.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((calls & FrameCalls.FixedUpdate) != 0) fixedUpdaters.Add(c);
    }

    internal void ComponentAdded(Component c)
    {
        Register(c);
        var obj = c.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroying) return;
        Awaken(c);
        EnableIfNeeded(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        var obj = c.SceneObject;
        if (!obj.IsLive || !obj.ActiveInHierarchy || !c.Awoken || obj.IsDestroying) return;
        if (c.Enabled) EnableIfNeeded(c);
        else DisableIfNeeded(c);
    }

    internal void Activated(SceneObject obj)
    {
        obj.PropagateActive();
        Wake(obj);
    }

    internal void Deactivated(SceneObject obj)
    {
        obj.PropagateActive();
        Routines.StopOwnedByTree(obj);
        DisableTree(obj);
    }

    private void Wake(SceneObject root)
    {
        WakeTree(root, enabling: false);
        WakeTree(root, enabling: true);
    }

    /// <summary>
    /// Awakens (or then enables) each component of an active tree, parents first. The walk goes over copies,
    /// which its calls may not change, and stops at an object that its calls destroyed.
    /// </summary>
    private void WakeTree(SceneObject node, bool enabling)
    {
        if (!node.ActiveInHierarchy || node.IsDestroying) return;
        var (from, to) = wakingComponents.Push(node.Components);
        try
        {
            for (var i = from; i < to; i++)
            {
                if (node.IsDestroying) return;
                if (enabling) EnableIfNeeded(wakingComponents[i]);
                else Awaken(wakingComponents[i]);
            }
        }
        finally
        {
            wakingComponents.Pop(from);
        }
        if (node.Children.Count == 0) return;
        (from, to) = wakingChildren.Push(node.Children);
        try
        {
            for (var i = from; i < to; i++) WakeTree(wakingChildren[i], enabling);
        }
        finally
        {
            wakingChildren.Pop(from);
        }
    }

    private void DisableTree(SceneObject node)
    {
        foreach (var c in node.Components.ToArray()) DisableIfNeeded(c);
        foreach (var child in node.Children.ToArray()) DisableTree(child);
    }

    private void Awaken(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        // A component with no start and no frame call never waits to be started.
        if ((c.OverriddenCalls & FrameCalls.Starts) != 0) pendingStart.Add(c);
        if ((c.OverriddenCalls & FrameCalls.Awake) != 0) Safe(c, static x => x.Awake(), "Awake");
    }

    private void EnableIfNeeded(Component c)
    {
        if (c.EnabledCalled || !c.Enabled || c.SceneObject.IsDestroying || !c.SceneObject.ActiveInHierarchy) return;
        c.EnabledCalled = true;
        if ((c.OverriddenCalls & FrameCalls.OnEnable) != 0) Safe(c, static x => x.OnEnable(), "OnEnable");
    }

    private void DisableIfNeeded(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if ((c.OverriddenCalls & FrameCalls.OnDisable) != 0) Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    private static void MarkDestroying(SceneObject node)
    {
        node.IsDestroying = true;
        foreach (var child in node.Children) MarkDestroying(child);
    }

    private void DestroyPending()
    {
        if (pendingDestroy.Count == 0) return;
        // Destroyed objects may destroy others in their OnDestroy; those go in the same pass.
        var rootsLost = false;
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            var obj = pendingDestroy[i];
            if (!obj.IsAlive) continue;
            TearDown(obj);
            if (obj.Parent != null) parentsLosingChildren.Add(obj.Parent);
            else rootsLost = true;
        }
        pendingDestroy.Clear();
        // Lists are compacted once per frame, not once per object: tearing down a level stays linear.
        foreach (var parent in parentsLosingChildren) parent.RemoveDestroyedChildren();
        parentsLosingChildren.Clear();
        if (rootsLost) roots.RemoveAll(static r => !r.IsAlive);
        components.RemoveAll(static c => !c.IsAlive);
        updaters.RemoveAll(static c => !c.IsAlive);
        lateUpdaters.RemoveAll(static c => !c.IsAlive);
        fixedUpdaters.RemoveAll(static c => !c.IsAlive);
        pendingStart.RemoveAll(static c => !c.IsAlive);
    }

    private void TearDown(SceneObject node)
    {
        foreach (var child in node.Children.ToArray()) TearDown(child);
        Routines.StopOwnedByTree(node);
        Timers.CancelOwnedByTree(node);
        foreach (var c in node.Components) DisableIfNeeded(c);
        foreach (var c in node.Components)
            if (c.Awoken && (c.OverriddenCalls & FrameCalls.OnDestroy) != 0) Safe(c, static x => x.OnDestroy(), "OnDestroy");
        node.IsAlive = false;
    }

    private void Safe(Component c, Action<Component> call, string phase)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error("{0}.{1} on '{2}' failed: {3}", c.GetType().Name, phase, c.SceneObject.Name, e);
        }
    }
}

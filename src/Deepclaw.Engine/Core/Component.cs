using System.Collections;
using Deepclaw.Engine.Physics;
using Deepclaw.Engine.Routines;

namespace Deepclaw.Engine.Core;

/// <summary>
/// A behaviour on a scene object. Lifecycle, in order: Awake and OnEnable when the object becomes live and
/// active; Start once before the first Update; then per frame FixedUpdate (per physics step), Update,
/// LateUpdate; OnDisable when switched off; OnDestroy when destroyed at the end of a frame.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal int CreationIndex { get; set; }

    /// <summary>The calls its type overrides, set when it joins a world.</summary>
    internal FrameCalls OverriddenCalls { get; set; }

    /// <summary>True until the object has been destroyed (at the end of the frame that destroyed it).</summary>
    public bool IsAlive => sceneObject is { IsAlive: true };

    /// <summary>On an object that is in a world (a template's components are not yet).</summary>
    public bool IsInWorld => sceneObject is { IsLive: true };

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            sceneObject?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy and not being destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject is { ActiveInHierarchy: true, IsDestroying: false };

    internal void Attach(SceneObject owner) => sceneObject = owner;

    public string Name => SceneObject.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The app is closing, before the world ends: the last moment to keep what the player earned.</summary>
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>Starts a routine owned by this component; its first step runs before this call returns.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Stops a routine this component started; another component's routine is left running.</summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllCoroutines() => World.Routines.StopOwnedBy(this);

    /// <summary>Calls <paramref name="call"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string name, Action call, float delay) => World.Timers.Schedule(this, name, call, delay, null);

    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/>, then every <paramref name="interval"/> seconds of game time.</summary>
    public void InvokeRepeating(string name, Action call, float delay, float interval) => World.Timers.Schedule(this, name, call, delay, interval);

    public void CancelInvoke(string name) => World.Timers.Cancel(this, name);

    public void CancelInvoke() => World.Timers.CancelAll(this);

    public bool IsInvoking(string name) => World.Timers.IsScheduled(this, name);
}

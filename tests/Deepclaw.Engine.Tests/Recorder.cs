/*
 * Gives tests a component that logs its lifecycle and trigger calls in the order they come. The
 * overrides go through one writer that adds a line to the journal, and two of them then run a
 * callback the test may set.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Physics;

namespace Deepclaw.Engine.Tests;

/// <summary>Writes every call it gets into a shared journal as "name.Call".</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with its own list; give several the same one to see the order of calls
    /// across objects.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    /// <summary>Runs inside the Update call, after it was written down.</summary>
    public Action? OnUpdate { get; set; }

    public Action? OnAwake { get; set; }

    private void Write(string call) => Journal.Add($"{SceneObject.Name}.{call}");

    protected internal override void Awake()
    {
        Write(nameof(Awake));
        OnAwake?.Invoke();
    }

    protected internal override void OnEnable() => Write(nameof(OnEnable));
    protected internal override void Start() => Write(nameof(Start));
    protected internal override void FixedUpdate() => Write(nameof(FixedUpdate));

    protected internal override void Update()
    {
        Write(nameof(Update));
        OnUpdate?.Invoke();
    }

    protected internal override void LateUpdate() => Write(nameof(LateUpdate));
    protected internal override void OnDisable() => Write(nameof(OnDisable));
    protected internal override void OnDestroy() => Write(nameof(OnDestroy));
    /// <summary>
    /// Names the other object too, as in "a.OnTriggerEnter2D(b)".
    /// </summary>
    protected internal override void OnTriggerEnter2D(Collider2D other) => Write($"{nameof(OnTriggerEnter2D)}({other.SceneObject.Name})");
}

namespace Deepclaw.Engine.Core;

/// <summary>The calls of the frame loop and of the lifecycle that a component type overrides.</summary>
[Flags]
internal enum FrameCalls
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Awake = 8,
    OnEnable = 16,
    Start = 32,
    OnDisable = 64,
    OnDestroy = 128,

    /// <summary>What needs the component started before its first frame call.</summary>
    Starts = Start | Update | LateUpdate | FixedUpdate,
}

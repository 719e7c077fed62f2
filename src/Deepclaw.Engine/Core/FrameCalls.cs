namespace Deepclaw.Engine.Core;

/// <summary>The per-frame calls a component type overrides.</summary>
[Flags]
internal enum FrameCalls
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

using System.Numerics;

namespace Deepclaw.Engine.Input;

/// <summary>The primary pointer as the host sees it: held or not, and where, in window pixels (y down).</summary>
public readonly record struct PointerState(bool IsDown, Vector2 Position);

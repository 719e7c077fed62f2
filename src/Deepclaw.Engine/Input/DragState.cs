namespace Deepclaw.Engine.Input;

/// <summary>What the steering drag carries from one frame to the next: the pointer held last frame, which drag is on, and where it is.</summary>
public readonly record struct DragState(bool WasDown, bool PointerDrag, bool KeyDrag, float DragX);

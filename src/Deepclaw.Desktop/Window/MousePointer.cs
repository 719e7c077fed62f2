using Deepclaw.Engine.Input;
using Raylib_cs;

namespace Deepclaw.Desktop.Window;

/// <summary>The player's finger on desktop: the first touch when there is one, else the mouse's left button.</summary>
public sealed class MousePointer : IPointerSource
{
    public PointerState Read()
    {
        if (Raylib.GetTouchPointCount() > 0) return new PointerState(true, Raylib.GetTouchPosition(0));
        return new PointerState(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
    }
}

using Deepclaw.Engine.Core;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.UI;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// The window's mouse for the script driver, moved from window pixels onto the world's own screen (the
/// driver's fixed one) through the canvas both letterbox the view into, so a point lands on the same button.
/// </summary>
public sealed class WindowMouse(GameWindow window) : IPointerSource
{
    private readonly MousePointer mouse = new();

    /// <summary>The world whose screen the mouse is moved onto (the driver's current one).</summary>
    public World? World { get; set; }

    public PointerState Read()
    {
        var state = mouse.Read();
        // Before the first frame is shown the world's screen is still the one every world starts with.
        var screen = World?.Input.ScreenSize ?? Canvas.DefaultResolution;
        var canvas = UiSystem.ScreenToCanvas(state.Position, new(window.Width, window.Height), Canvas.DefaultResolution);
        return state with { Position = UiSystem.CanvasToScreen(canvas, screen, Canvas.DefaultResolution) };
    }
}

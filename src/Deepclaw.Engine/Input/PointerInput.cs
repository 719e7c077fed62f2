using System.Numerics;

namespace Deepclaw.Engine.Input;

/// <summary>
/// The primary pointer for this frame: whether it went down or up this frame, whether it is held, and its
/// position in screen pixels (origin top left). Read once per frame by the frame loop.
/// </summary>
public sealed class PointerInput(IPointerSource source)
{
    private bool wasDown;

    public IPointerSource Source { get; set; } = source;

    /// <summary>Screen size in pixels; the desktop sets the window's, headless keeps the canvas size.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    public bool IsHeld { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Where the pointer went down, for telling a tap from a drag.</summary>
    public Vector2 DownPosition { get; private set; }

    internal void Poll()
    {
        var state = Source.Read();
        WentDown = state.IsDown && !wasDown;
        WentUp = !state.IsDown && wasDown;
        IsHeld = state.IsDown;
        Position = state.Position;
        if (WentDown) DownPosition = state.Position;
        wasDown = state.IsDown;
    }
}

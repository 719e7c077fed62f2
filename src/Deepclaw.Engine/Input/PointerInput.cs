using System.Numerics;
using Deepclaw.Engine.UI;

namespace Deepclaw.Engine.Input;

/// <summary>
/// The primary pointer for this frame: whether it went down or up this frame, whether it is held, and its
/// position in screen pixels (origin top left). Read once per frame by the frame loop. Besides the pointer
/// it carries the steering drag: the finger held down, or the steering keys acting as a finger that runs
/// sideways at a steady speed, in the view's reference units so a drag means the same at every window size.
/// </summary>
public sealed class PointerInput(IPointerSource source)
{
    /// <summary>How fast a held steering key moves its make-believe finger, in reference units per second of game time.</summary>
    public const float KeyDragSpeed = 900f;

    /// <summary>
    /// Where a key's make-believe finger starts, ahead of where its drag began: as far as the claw trails a finger
    /// moving at <see cref="KeyDragSpeed"/> (a tenth of a second), so the claw steers at full pace from the first
    /// frame, as it follows a quick drag of the mouse.
    /// </summary>
    public const float KeyDragLead = KeyDragSpeed * 0.1f;

    /// <summary>A finger's drag is taken in steps of this many reference units (half a pixel of the usual window), so a recorded drag is a small integer.</summary>
    public const float DragGrain = 0.5f;

    private bool wasDown;
    private bool pointerDrag;
    private bool keyDrag;

    public IPointerSource Source { get; set; } = source;

    /// <summary>Screen size in pixels; the desktop sets the window's, headless keeps the canvas size.</summary>
    public Vector2 ScreenSize { get; set; } = Canvas.DefaultResolution;

    /// <summary>The steering keys this frame, set by the host: -1 left, 1 right, 0 none (the keys of both sides cancel).</summary>
    public int SteerKeys { get; set; }

    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    public bool IsHeld { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Where the pointer went down, for telling a tap from a drag.</summary>
    public Vector2 DownPosition { get; private set; }

    /// <summary>The pointer in the view's reference units (the 1080 x 1920 canvas, y down), wherever the view sits in the window.</summary>
    public Vector2 ViewPosition { get; private set; }

    /// <summary>A steering drag began this frame (the finger went down, or a steering key was pressed with no finger down).</summary>
    public bool DragStarted { get; private set; }

    /// <summary>A finger or a steering key is held.</summary>
    public bool IsDragging => pointerDrag || keyDrag;

    /// <summary>The drag's horizontal position in reference units; only its changes matter.</summary>
    public float DragX { get; private set; }

    /// <summary>Where the drag began (in the units of <see cref="DragX"/>); a key's finger is already ahead of it.</summary>
    public float DragStartX { get; private set; }

    internal void Poll(float deltaTime)
    {
        var state = Source.Read();
        WentDown = state.IsDown && !wasDown;
        WentUp = !state.IsDown && wasDown;
        IsHeld = state.IsDown;
        Position = state.Position;
        ViewPosition = ToView(state.Position, ScreenSize);
        if (WentDown) DownPosition = state.Position;
        wasDown = state.IsDown;
        PollDrag(deltaTime);
    }

    private void PollDrag(float deltaTime)
    {
        if (IsHeld)
        {
            DragStarted = !pointerDrag;
            pointerDrag = true;
            keyDrag = false;
            DragX = MathF.Round(ViewPosition.X / DragGrain) * DragGrain;
            if (DragStarted) DragStartX = DragX;
            return;
        }
        pointerDrag = false;
        DragStarted = SteerKeys != 0 && !keyDrag;
        keyDrag = SteerKeys != 0;
        if (!keyDrag) return;
        if (DragStarted)
        {
            DragStartX = 0f;
            DragX = Math.Sign(SteerKeys) * KeyDragLead;
        }
        DragX += Math.Sign(SteerKeys) * KeyDragSpeed * deltaTime;
    }

    /// <summary>The drag as the frames so far left it; a replay starts from the one its recording began with.</summary>
    public DragState CaptureDrag() => new(wasDown, pointerDrag, keyDrag, DragX);

    public void RestoreDrag(DragState state)
    {
        wasDown = state.WasDown;
        pointerDrag = state.PointerDrag;
        keyDrag = state.KeyDrag;
        DragX = state.DragX;
    }

    /// <summary>Screen pixels to reference units of the 9:16 view letterboxed into the screen.</summary>
    public static Vector2 ToView(Vector2 screen, Vector2 screenSize)
    {
        var reference = Canvas.DefaultResolution;
        var scale = MathF.Min(screenSize.X / reference.X, screenSize.Y / reference.Y);
        var offset = (screenSize - reference * scale) / 2;
        return (screen - offset) / scale;
    }
}

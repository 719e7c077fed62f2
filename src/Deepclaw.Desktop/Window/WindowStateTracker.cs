using Deepclaw.Engine.Core;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// Turns the window's focus and minimised state, read each frame, into the components' focus and pause
/// calls: one call per change, none while nothing changes. The window starts focused and shown.
/// </summary>
public sealed class WindowStateTracker
{
    private bool focused = true;
    private bool minimised;

    /// <summary>True when observing this state would make a call (so a steady window costs nothing).</summary>
    public bool Differs(bool nowFocused, bool nowMinimised) => nowFocused != focused || nowMinimised != minimised;

    public void Observe(World world, bool nowFocused, bool nowMinimised)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (nowFocused != focused)
        {
            focused = nowFocused;
            world.SendApplicationFocus(focused);
        }
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            world.SendApplicationPause(minimised);
        }
    }
}

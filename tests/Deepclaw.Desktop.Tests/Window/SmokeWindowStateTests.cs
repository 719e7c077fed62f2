/*
 * Feeds a WindowStateTracker one window state per frame and compares the calls a listening
 * component received, in order, with the expected list.
 */
using Deepclaw.Desktop.Window;
using Deepclaw.Engine.Core;

namespace Deepclaw.Desktop.Tests.Window;

/// <summary>The window's focus and minimising reach the components once per change.</summary>
public sealed class SmokeWindowStateTests
{
    /// <summary>
    /// The first row expects no call, so focused and shown is the starting state. When both change
    /// in one frame, focus is reported before pause.
    /// </summary>
    [Theory]
    [InlineData("focused shown, focused shown", "")]
    [InlineData("unfocused shown, unfocused shown, focused shown", "focus False; focus True")]
    [InlineData("unfocused minimised, unfocused minimised, focused shown", "focus False; pause True; focus True; pause False")]
    [InlineData("focused minimised, focused shown", "pause True; pause False")]
    public void Each_change_of_focus_or_minimising_is_one_call(string frames, string expected)
    {
        var world = new World();
        var listener = world.CreateObject("listener").AddComponent<SmokeFocusListener>();
        // One tracker sees all the frames, since a change shows only against the frame before.
        var tracker = new WindowStateTracker();
        foreach (var frame in frames.Split(", "))
        {
            var parts = frame.Split(' ');
            tracker.Observe(world, parts[0] == "focused", parts[1] == "minimised");
        }
        Assert.Equal(expected, string.Join("; ", listener.Calls));
    }
}

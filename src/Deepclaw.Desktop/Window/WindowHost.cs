using Deepclaw.Hosting;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// Plays the game in the window in real time: the mouse (or first touch) is the finger, the window's
/// events reach the components, and closing the window quits as the app does (the session is ended, so
/// preferences and data are written).
/// </summary>
public static class WindowHost
{
    /// <summary>Runs until the window is closed; returns the exit status (0).</summary>
    public static int Run(GameWindow window, GameLauncher launcher, IReadOnlyList<ILogSink> logSinks, Action<string> openUrl)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(launcher);
        // The game starts on another thread while the window opens and loads its art: neither needs the other.
        using var session = launcher.StartWhile(new HostParts
        {
            Clock = new StopwatchClock(),
            PointerSource = new MousePointer(),
            LogSinks = logSinks,
            Audio = window.Audio,
            OpenUrl = openUrl,
        }, window.OpenHere);
        var world = session.World;
        while (!window.CloseRequested)
        {
            window.HandleEvents(world, windowSizedInput: true);
            world.Step();
            window.Present(world);
        }
        return 0;
    }
}

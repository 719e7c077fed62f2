using Deepclaw.Engine.Core;

namespace Deepclaw.Game;

/// <summary>
/// Starts the game's asynchronous work so that every await in it resumes on the frame thread, whoever
/// calls: a caller outside a frame (a tool, a test, a driver) would otherwise hand the continuations to its
/// own context, where they run beside the frame loop.
/// </summary>
public static class MainThreadTask
{
    public static void Start(World world, Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(work);
        world.Dispatcher.Run(() => { _ = work(); });
    }
}

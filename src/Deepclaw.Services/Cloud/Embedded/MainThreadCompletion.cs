using Deepclaw.Engine.Platform;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>Completes a task on the game's main thread with the outcome of work done elsewhere.</summary>
internal static class MainThreadCompletion
{
    /// <summary>Runs the work now and posts its result (or its exception) to the main thread.</summary>
    public static void Complete<T>(SynchronizationContext mainThread, TaskCompletionSource<T> completion, Func<T> work)
    {
        try
        {
            var result = work();
            mainThread.Post(_ => completion.SetResult(result), null);
        }
        catch (Exception e)
        {
            Fail(mainThread, completion, e);
        }
    }

    /// <summary>
    /// Tells the frame loop that an outcome will be posted from another thread, until <see cref="Delivered"/>:
    /// a headless host waits for it, so store work takes no game time there.
    /// </summary>
    public static void Announce(SynchronizationContext mainThread) => (mainThread as MainThreadDispatcher)?.BeginBackgroundWork();

    public static void Delivered(SynchronizationContext mainThread) => (mainThread as MainThreadDispatcher)?.EndBackgroundWork();

    public static void Fail<T>(SynchronizationContext mainThread, TaskCompletionSource<T> completion, Exception error) =>
        mainThread.Post(_ => completion.SetException(error), null);
}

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

    public static void Fail<T>(SynchronizationContext mainThread, TaskCompletionSource<T> completion, Exception error) =>
        mainThread.Post(_ => completion.SetException(error), null);
}

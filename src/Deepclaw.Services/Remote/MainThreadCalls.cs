using Deepclaw.Services.Cloud.Embedded;

namespace Deepclaw.Services.Remote;

/// <summary>Runs a server call off the main thread and completes its task on the main thread, as every service call does.</summary>
internal static class MainThreadCalls
{
    /// <summary>
    /// The call is announced as background work until its outcome is posted, so a headless frame waits for
    /// the answer and a run does not depend on how fast the server is.
    /// </summary>
    public static Task<T> Run<T>(SynchronizationContext mainThread, Func<Task<T>> call)
    {
        var completion = new TaskCompletionSource<T>();
        MainThreadCompletion.Announce(mainThread);
        Task.Run(call).ContinueWith(done =>
        {
            mainThread.Post(_ =>
            {
                if (done.IsCompletedSuccessfully) completion.SetResult(done.Result);
                else if (done.IsCanceled) completion.SetCanceled();
                else completion.SetException(done.Exception!.InnerExceptions);
            }, null);
            MainThreadCompletion.Delivered(mainThread);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return completion.Task;
    }
}

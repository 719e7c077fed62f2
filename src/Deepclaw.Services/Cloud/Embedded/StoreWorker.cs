using System.Collections.Concurrent;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// The one thread the store's work runs on, so the frame thread never waits on the disk: a database call
/// that hangs (a write the full disk could not take can leave the database engine waiting on itself) holds
/// up only this thread. A background thread, so it never keeps the game from quitting.
/// </summary>
internal sealed class StoreWorker : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;

    public StoreWorker()
    {
        thread = new Thread(Drain) { IsBackground = true, Name = "cloud store" };
        thread.Start();
    }

    public bool OnWorker => Thread.CurrentThread == thread;

    /// <summary>Queues the work; its task completes on this thread with its outcome.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var completion = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            try
            {
                completion.SetResult(work());
            }
            catch (Exception e)
            {
                completion.SetException(e);
            }
        }
        try
        {
            queue.Add(Job);
        }
        catch (InvalidOperationException)
        {
            completion.SetException(new ObjectDisposedException(nameof(StoreWorker)));
        }
        return completion.Task;
    }

    /// <summary>Takes no more work; what is queued still runs.</summary>
    public void Dispose() => queue.CompleteAdding();

    private void Drain()
    {
        foreach (var job in queue.GetConsumingEnumerable()) job();
    }
}

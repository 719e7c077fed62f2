using System.Collections.Concurrent;

namespace Deepclaw.Services.Cloud.Embedded;

/// <summary>
/// The one thread that touches the store, so its read-compare-write sections never interleave and every
/// LiteDB transaction begins and ends on the thread that owns it. Work runs in the order it was queued.
/// </summary>
internal sealed class StoreWorker : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;

    public StoreWorker(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    public void Enqueue(Action work) => queue.Add(work);

    /// <summary>Runs the work on the worker and waits for it (operator reads, start-up imports).</summary>
    public T Invoke<T>(Func<T> work)
    {
        if (Thread.CurrentThread == thread) return work();
        using var done = new ManualResetEventSlim();
        T result = default!;
        Exception? error = null;
        Enqueue(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                error = e;
            }
            done.Set();
        });
        done.Wait();
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }

    /// <summary>Finishes the work already queued, then ends the thread.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        if (Thread.CurrentThread != thread) thread.Join();
        queue.Dispose();
    }

    private void Run()
    {
        foreach (var work in queue.GetConsumingEnumerable()) work();
    }
}

using System.Collections.Concurrent;

namespace Deepclaw.Engine.Platform;

/// <summary>
/// The frame loop's synchronisation context: service completions and await continuations posted from any
/// thread run on the main thread, in order, once per frame after the routines.
/// </summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    public Action<Exception>? OnError { get; set; }

    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Blocking sends to the main thread would deadlock the frame loop.");

    public override SynchronizationContext CreateCopy() => this;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue((static s => ((Action)s!)(), action));
    }

    /// <summary>Runs work as if inside a frame: awaits started in it resume on this dispatcher. The caller's context comes back after.</summary>
    public void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var callerContext = Current;
        SetSynchronizationContext(this);
        try
        {
            work();
        }
        finally
        {
            SetSynchronizationContext(callerContext);
        }
    }

    public T Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var result = default(T)!;
        Run(() => { result = work(); });
        return result;
    }

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                if (OnError == null) throw;
                OnError(e);
            }
        }
    }
}

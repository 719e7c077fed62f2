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

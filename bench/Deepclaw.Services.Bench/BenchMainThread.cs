using System.Collections.Concurrent;

namespace Deepclaw.Services.Bench;

/// <summary>
/// The game's main thread as the store sees it, without a frame loop: the benchmark's own thread runs
/// posted work as soon as it arrives while it waits, as the game's main thread would, so the figures
/// measure the store and not a frame's wait.
/// </summary>
public sealed class BenchMainThread : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = new();

    public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs posted work until the task is done. Store tasks complete through a post, so the wait always wakes.</summary>
    public T Run<T>(Task<T> task)
    {
        while (!task.IsCompleted)
        {
            var (callback, state) = queue.Take();
            callback(state);
        }
        return task.GetAwaiter().GetResult();
    }

    public void Dispose() => queue.Dispose();
}

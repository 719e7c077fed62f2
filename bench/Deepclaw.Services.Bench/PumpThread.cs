using System.Collections.Concurrent;

namespace Deepclaw.Services.Bench;

/// <summary>
/// The game's main thread as the store sees it, without a frame loop: a thread that runs posted work as
/// soon as it arrives, so the figures measure the store and not a frame's wait.
/// </summary>
public sealed class PumpThread : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly Thread thread;

    public PumpThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Bench main thread" };
        thread.Start();
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));

    public override SynchronizationContext CreateCopy() => this;

    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join();
        queue.Dispose();
    }

    private void Run()
    {
        SetSynchronizationContext(this);
        foreach (var (callback, state) in queue.GetConsumingEnumerable()) callback(state);
    }
}

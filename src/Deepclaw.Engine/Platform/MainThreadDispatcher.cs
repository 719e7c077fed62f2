using System.Collections.Concurrent;

namespace Deepclaw.Engine.Platform;

/// <summary>
/// The frame loop's synchronisation context: service completions and await continuations posted from any
/// thread run on the main thread, in order, once per frame after the routines.
/// </summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly object workGate = new();
    private int backgroundWork;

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

    /// <summary>Background work (another thread) whose outcome will be posted here; 0 when none is under way.</summary>
    public int BackgroundWork
    {
        get
        {
            lock (workGate) return backgroundWork;
        }
    }

    /// <summary>
    /// Announces work on another thread that will post its outcome here. Call <see cref="EndBackgroundWork"/>
    /// once that post is made: a headless host waits for announced work before each frame, so background
    /// work takes no game time there and a run does not depend on the machine's speed.
    /// </summary>
    public void BeginBackgroundWork()
    {
        lock (workGate) backgroundWork++;
    }

    public void EndBackgroundWork()
    {
        lock (workGate)
        {
            if (backgroundWork == 0) throw new InvalidOperationException("More background work ended than began.");
            if (--backgroundWork == 0) Monitor.PulseAll(workGate);
        }
    }

    /// <summary>Blocks until no announced background work is under way; false when the time-out came first.</summary>
    public bool WaitForBackgroundWork(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (workGate)
        {
            while (backgroundWork > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(workGate, TimeSpan.FromMilliseconds(left))) return backgroundWork == 0;
            }
            return true;
        }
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

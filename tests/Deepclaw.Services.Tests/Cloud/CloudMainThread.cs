using Deepclaw.Engine.Platform;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;

namespace Deepclaw.Services.Tests.Cloud;

/// <summary>
/// Plays the game's main thread for cloud tests: the test's own thread pumps the dispatcher while it waits,
/// and remembers which thread that is, so tests can check where completions ran.
/// </summary>
public sealed class CloudMainThread
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public MainThreadDispatcher Dispatcher { get; } = new();

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public List<string> Reports { get; } = [];

    public EmbeddedCloudDatabase OpenDatabase(string folder, CloudFaults? faults = null) =>
        EmbeddedCloudDatabase.Open(folder, Dispatcher, faults ?? new CloudFaults(), Reports.Add);

    public T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.Result;
    }

    public void Wait(Task task)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("A cloud task did not complete.");
            Dispatcher.RunPending();
            Thread.Sleep(1);
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Starts an operation on a pool thread and tells on which thread its task completed. The main thread
    /// does not pump until the pool thread is listening, so the completion cannot slip past unseen.
    /// </summary>
    public int CompletionThreadOf(Func<Task> start)
    {
        var completedOn = -1;
        Task? listening = null;
        ThreadPool.QueueUserWorkItem(_ => Volatile.Write(ref listening,
            start().ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously)));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref listening) != null, Patience));
        Wait(listening!);
        return completedOn;
    }

    /// <summary>The exception the task faulted with (the test fails if it succeeded).</summary>
    public Exception Failure(Task task)
    {
        var error = Record.Exception(() => Wait(task));
        Assert.NotNull(error);
        return error;
    }

    public void Set(EmbeddedCloudDatabase database, string path, IEnumerable<KeyValuePair<string, object?>> fields) =>
        Wait(database.Document(path).SetAsync(fields));

    public DocumentSnapshot Get(EmbeddedCloudDatabase database, string path) => Wait(database.Document(path).GetSnapshotAsync());
}

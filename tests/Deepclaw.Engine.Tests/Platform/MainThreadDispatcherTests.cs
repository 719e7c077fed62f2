/*
 * Checks the dispatcher as a synchronization context and as a work queue. Run makes it the current
 * context for the length of a call, Post and captured awaits fill the queue, and RunPending
 * empties it.
 */
using Deepclaw.Engine.Platform;

namespace Deepclaw.Engine.Tests.Platform;

public sealed class MainThreadDispatcherTests
{
    [Fact]
    public async Task AnAwaitStartedInsideRunResumesOnlyWhenTheQueueRuns()
    {
        var dispatcher = new MainThreadDispatcher();
        var gate = new TaskCompletionSource();
        var resumed = false;
        var outside = SynchronizationContext.Current;

        dispatcher.Run(() => { _ = Continue(); });
        Assert.Same(outside, SynchronizationContext.Current);
        gate.SetResult();
        // The spin's result is not looked at: after ten seconds without a queued continuation the
        // test goes on and fails at the last check.
        await Task.Run(() => SpinWait.SpinUntil(() => dispatcher.PendingCount > 0, TimeSpan.FromSeconds(10)));
        Assert.False(resumed);

        // As the frame loop does it.
        dispatcher.Run(dispatcher.RunPending);

        Assert.True(resumed);

        async Task Continue()
        {
            await gate.Task.ConfigureAwait(true);
            // True only if the continuation runs with the dispatcher as current context, not
            // merely at some later time.
            resumed = SynchronizationContext.Current == dispatcher;
        }
    }

    [Fact]
    public void WorkQueuedWhileRunningWaitsForTheNextRun()
    {
        var dispatcher = new MainThreadDispatcher();
        var journal = new List<string>();
        dispatcher.Post(() =>
        {
            journal.Add("first");
            dispatcher.Post(() => journal.Add("queued meanwhile"));
        });

        // This run takes "first" alone; the action posted from inside it stays queued for the
        // second run.
        dispatcher.RunPending();
        Assert.Equal(["first"], journal);

        dispatcher.RunPending();
        Assert.Equal(["first", "queued meanwhile"], journal);
    }

    [Fact]
    public void RunGivesBackTheWorksResult() => Assert.Equal(42, new MainThreadDispatcher().Run(() => 42));
}

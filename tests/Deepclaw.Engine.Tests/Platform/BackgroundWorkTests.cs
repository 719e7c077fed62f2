/*
 * Checks that a headless frame holds until background work announced to the dispatcher has ended,
 * and that such waiting stops at its time-out.
 */
namespace Deepclaw.Engine.Tests.Platform;

public sealed class BackgroundWorkTests
{
    [Fact]
    public void AHeadlessFrameWaitsForAnnouncedWorkSoItsOutcomeArrivesInThatFrame()
    {
        var host = TestHost.Create();
        var dispatcher = host.World.Dispatcher;
        // No frame has the number -1, so an action that never ran fails the check below.
        var arrivedInFrame = -1;
        dispatcher.BeginBackgroundWork();
        var worker = new Thread(() =>
        {
            // Slower than any number of headless frames would be without the wait.
            Thread.Sleep(100);
            // Posting comes before the end is announced; the other way round the frame could go on
            // before the action is queued.
            dispatcher.Post(() => arrivedInFrame = host.World.Time.FrameCount);
            dispatcher.EndBackgroundWork();
        });
        worker.Start();

        host.Frame();

        worker.Join();
        Assert.Equal(1, arrivedInFrame);
        Assert.Equal(0, dispatcher.BackgroundWork);
    }

    [Fact]
    public void WaitingGivesUpAtTheTimeOutAndEndsMustMatchBegins()
    {
        var dispatcher = TestHost.Create().World.Dispatcher;
        dispatcher.BeginBackgroundWork();
        Assert.False(dispatcher.WaitForBackgroundWork(TimeSpan.Zero));
        dispatcher.EndBackgroundWork();
        Assert.True(dispatcher.WaitForBackgroundWork(TimeSpan.Zero));
        // The count is back at zero here, so one more end has no begin to match.
        Assert.Throws<InvalidOperationException>(dispatcher.EndBackgroundWork);
    }
}

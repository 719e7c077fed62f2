/*
 * Calls the maintenance tools of CloudSaveSystem and checks the stored document, the local record,
 * the log and the two flags that mark a transaction and its overlay. QAReset returns before its
 * work is done, so the tests run frames until a log line appears or both flags are clear. Most of
 * them use a StartedGame of their own; the last one builds a bare world by hand, because it needs
 * the component with development turned off.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The maintenance tools: there in a development build, inert in a normal one.</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateMaintenanceTests
{
    [Fact]
    public void QAResetPutsThePlayerBackToTheDefaultsWithALargeBalance()
    {
        using var started = new StartedGame();
        // Moves both levels away from their defaults, so that finding 50 and 5 afterwards proves
        // the reset wrote them.
        started.Modify(("HeightLevel", 160), ("SmashLevel", 2));
        started.RunUntilEnded(1);

        CloudSaveSystem.Instance!.QAReset();
        started.Game.RunUntil(() => started.Game.Log.Contains("QAReset: Reset complete. GameData and local data are now at default state."), 60, "the reset");
        // The start-up's attribution write may follow the reset at once; both must release the transaction and the overlay.
        started.Game.RunUntil(() => !CloudSaveSystem.inTransaction && !DataSyncBuffer.synchronizing, 60, "the transactions to end");

        var stored = started.Stored();
        Assert.Equal(2000000000L, stored["TotalCurrency"]);
        Assert.Equal(50L, stored["HeightLevel"]);
        Assert.Equal(5L, stored["SmashLevel"]);
        Assert.Equal(new List<object?> { false, false, false, false }, stored["IsEventOnce"]);
        Assert.Equal(2000000000, StartedGame.Record.TotalCurrency);
        Assert.False(CloudSaveSystem.inTransaction);
        Assert.False(DataSyncBuffer.synchronizing);
    }

    [Fact]
    public void AResetWhoseWriteFailsLeavesTheRecordAsItWasAndTheNextChangeUnflagged()
    {
        using var started = new StartedGame();
        started.Game.ExpectError("QAReset: Saving the reset data to the cloud database failed - The cloud database is unavailable.");
        started.Modify(("TotalCurrency", 300));
        started.RunUntilEnded(1);

        // Call order matters: with the fault set before this call, the read of the defaults would
        // fail and the write would not be reached.
        CloudSaveSystem.Instance!.QAReset();
        // The defaults are read at once; the write that follows finds the store gone.
        started.Game.Services.Cloud.Faults.DatabaseDown = true;
        started.Game.RunUntil(() => started.Game.Log.Entries.Any(e => e.Text.StartsWith("QAReset: Saving the reset data", StringComparison.Ordinal)), 60, "the reset's write");
        started.Game.Services.Cloud.Faults.DatabaseDown = false;
        // The local record may take the reset values only once the write has succeeded, so it
        // still shows 300 and not 2000000000.
        Assert.Equal(300, StartedGame.Record.TotalCurrency);

        // A record that had drifted from the store would be flagged as a mismatch by this change.
        // Both still hold 300, so it ends at 305 with no Hijack_ event.
        started.Modify(("TotalCurrency", 5));
        started.RunUntilEnded(1);
        Assert.Equal(305L, started.Stored()["TotalCurrency"]);
        Assert.False(StartedGame.Record.GuardianDetected);
        Assert.DoesNotContain(started.Events(), e => e.Name.StartsWith("Hijack_", StringComparison.Ordinal));
    }

    [Fact]
    public void AResetStartedOutsideAFrameFinishesOnTheFrameThread()
    {
        using var started = new StartedGame();
        // A caller whose own context never runs what is posted to it (a tool's thread, a test runner).
        var foreign = new HeldContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(foreign);
        try
        {
            CloudSaveSystem.Instance!.QAReset();
        }
        finally
        {
            // Restored before any frame runs, so the foreign context is current only during the
            // call itself. A continuation that captured it would be counted and dropped, and the
            // wait below would time out.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        started.Game.RunUntil(() => !CloudSaveSystem.inTransaction && !DataSyncBuffer.synchronizing, 60, "the reset to end");

        Assert.Equal(0, foreign.Posted);
        Assert.Equal(2000000000, StartedGame.Record.TotalCurrency);
    }

    private sealed class HeldContext : SynchronizationContext
    {
        public int Posted { get; private set; }

        /// <summary>
        /// Does not call the base method, which would run the callback on the thread pool and hide
        /// that it had been posted here.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Posted++;
    }

    [Fact]
    public void QAResetWhileTheOverlayIsOnOnlyLogs()
    {
        using var started = new StartedGame();
        DataSyncBuffer.Instance!.SetSynchronizationState(true);
        // Counted after the overlay is switched on, so that only lines logged by QAReset and later
        // are compared.
        var before = started.Game.Log.Entries.Count;

        CloudSaveSystem.Instance!.QAReset();

        Assert.Equal(["Performing QA Reset..."], started.Game.Log.Entries.Skip(before).Select(e => e.Text));
        Assert.False(CloudSaveSystem.inTransaction);
        // Gives a reset that had started anyway time to log its progress or change the balance.
        started.Game.RunFor(1);
        Assert.DoesNotContain(started.Game.Log.Entries, e => e.Text.StartsWith("QAReset:", StringComparison.Ordinal));
        Assert.Equal(0, StartedGame.Record.TotalCurrency);
    }

    [Fact]
    public void ANormalBuildRefusesEveryTool()
    {
        // The record and the flags are statics, so values left by an earlier game would otherwise
        // show up in this world.
        GameStatics.ResetAll();
        var log = new Log { KeptOn = true };
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, Log = log }));
        var owner = new SceneObject("SystemMaster");
        var cloud = owner.AddComponent(new CloudSaveSystem { development = false });
        host.World.Add(owner);
        // Nothing loads a record in this bare world, so one is set by hand; its 10 must survive
        // all four calls.
        CloudSaveSystem.cloudSaveData = new CloudSaveData { TotalCurrency = 10, Event = [100] };

        cloud.CheatAll();
        cloud.QAReset();
        cloud.SendAllEvents();
        cloud.TestRapid();
        // A tool that only queued its work would act during these frames, before the assertions
        // look.
        host.RunFrames(5);

        Assert.Equal(10, CloudSaveSystem.cloudSaveData.TotalCurrency);
        Assert.False(CloudSaveSystem.inTransaction);
        Assert.Equal(4, sink.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("is a development tool and is off in this build.", StringComparison.Ordinal)));
        Assert.DoesNotContain(sink.Entries, e => e.Text == "Performing QA Reset...");
        GameStatics.ResetAll();
    }
}

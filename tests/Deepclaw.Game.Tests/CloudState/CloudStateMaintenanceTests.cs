using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The maintenance tools: there in a development build, inert in a normal one.</summary>
[Collection(CloudStateCollection.Name)]
public sealed class CloudStateMaintenanceTests
{
    [Fact]
    public void QAResetPutsThePlayerBackToTheDefaultsWithALargeBalance()
    {
        using var started = new StartedGame();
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
    public void QAResetWhileTheOverlayIsOnOnlyLogs()
    {
        using var started = new StartedGame();
        DataSyncBuffer.Instance!.SetSynchronizationState(true);
        var before = started.Game.Log.Entries.Count;

        CloudSaveSystem.Instance!.QAReset();

        Assert.Equal(["Performing QA Reset..."], started.Game.Log.Entries.Skip(before).Select(e => e.Text));
        Assert.False(CloudSaveSystem.inTransaction);
        started.Game.RunFor(1);
        Assert.DoesNotContain(started.Game.Log.Entries, e => e.Text.StartsWith("QAReset:", StringComparison.Ordinal));
        Assert.Equal(0, StartedGame.Record.TotalCurrency);
    }

    [Fact]
    public void ANormalBuildRefusesEveryTool()
    {
        GameStatics.ResetAll();
        var log = new Log { ForceEnabled = true };
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var host = new HeadlessHost(clock => new World(new WorldOptions { Clock = clock, Log = log }));
        var owner = new SceneObject("SystemMaster");
        var cloud = owner.AddComponent(new CloudSaveSystem { maintenanceToolsEnabled = false });
        host.World.Add(owner);
        CloudSaveSystem.cloudSaveData = new CloudSaveData { TotalCurrency = 10, Event = [100] };

        cloud.CheatAll();
        cloud.QAReset();
        cloud.SendAllEvents();
        cloud.TestRapid();
        host.RunFrames(5);

        Assert.Equal(10, CloudSaveSystem.cloudSaveData.TotalCurrency);
        Assert.False(CloudSaveSystem.inTransaction);
        Assert.Equal(4, sink.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("is a development tool and is off in this build.", StringComparison.Ordinal)));
        Assert.DoesNotContain(sink.Entries, e => e.Text == "Performing QA Reset...");
        GameStatics.ResetAll();
    }
}

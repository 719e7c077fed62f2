using Deepclaw.Engine.Diagnostics;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>Start-up outcomes that depend on the configuration and the stored player document.</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateStartupTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheVersionGateLetsTheRunningVersionPlayFromTheMinimumOn(int minimum, bool passes)
    {
        using var started = new StartedGame(new GameHarness(config: new { Required_Minimal_Game_Version = minimum }));

        Assert.True(started.Game.Log.Contains($"Current Version : 1, Minimal Required : {minimum}"));
        Assert.Equal(!passes, started.Game.IsActive("requestUserToUpdateApplication"));
        Assert.Equal(passes ? DataUpdateState.updated : DataUpdateState.outdated, SystemMaster.dataUpdateState);
        Assert.Equal(!passes, SystemMaster.updateInProgress);
        Assert.Equal(passes, started.Game.Log.Contains("Data Updated Successfuly. initializing Game Content.."));
    }

    [Fact]
    public void AfterTheGateTheOverlayFollowsTheConnection()
    {
        using var started = new StartedGame();

        started.Game.Services.Outside.NetworkDown = true;
        started.Game.RunUntil(() => DataSyncBuffer.synchronizing, 10, "the overlay");
        Assert.Equal(0f, started.Game.World.Time.TimeScale);
        Assert.Equal(ConnectionState.Offline, SystemMaster.connectionState);

        started.Game.Services.Outside.NetworkDown = false;
        started.Game.RunUntil(() => !DataSyncBuffer.synchronizing, 10, "the overlay to go");
        Assert.Equal(1f, started.Game.World.Time.TimeScale);
        Assert.Equal(ConnectionState.Online, SystemMaster.connectionState);
    }

    public static TheoryData<string, object?> BadPlayerFields => new()
    {
        { "HeightLevel", "fifty" },
        { "GuardianDetected", 1 },
        { "IsEventOnce", new List<object?> { "no" } },
        { "Event", true },
    };

    [Theory]
    [MemberData(nameof(BadPlayerFields))]
    public void AReturningPlayerWithABadDocumentIsLoggedAndStartUpStops(string key, object? value)
    {
        var first = new StartedGame();
        first.Game.ExpectError("CloudSaveSystem: Error reading save data for user");
        var write = first.Game.Services.Database.Document("GameData/" + CloudSaveSystem.UserID).SetAsync([new(key, value)]);
        first.Game.RunUntil(() => write.IsCompleted, 60, "the document to change");
        var harness = first.Game.Restart();
        try
        {
            harness.RunUntil(() => harness.Log.Contains("CloudSaveSystem: Error reading save data for user"), 60, "the error");
            harness.RunFor(5);

            Assert.Null(CloudSaveSystem.cloudSaveData);
            Assert.False(harness.IsActive("mainMenuScreen"));
            Assert.Equal(DataUpdateState.outdated, SystemMaster.dataUpdateState);
            Assert.Single(harness.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            harness.Dispose();
            GameStatics.ResetAll();
        }
    }
}

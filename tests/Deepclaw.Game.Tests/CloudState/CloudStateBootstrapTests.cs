/*
 * Checks what a launch does with the stored game data: a new player gets a record of defaults, a
 * returning one keeps the progress. xUnit creates the class anew for each test, so each has its
 * own StartedGame, disposed afterwards. The shared collection keeps these tests from running in
 * parallel with others that use the same static state.
 */
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Game.CloudState;

namespace Deepclaw.Game.Tests.CloudState;

[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateBootstrapTests : IDisposable
{
    private readonly StartedGame started = new();

    public void Dispose() => started.Dispose();

    [Fact]
    public void ANewPlayerGetsTheDefaultsWritten()
    {
        var log = started.Game.Log;
        Assert.True(log.Contains("CloudSaveSystem: No existing GameData Found. Creating New with All Data Defaults.."));
        Assert.True(log.Contains("CloudSaveSystem: New User GameData created. Initializing Game Content.."));
        var stored = started.Stored();
        // The store hands integers back as long, hence the L; an int here would not be equal.
        Assert.Equal(50L, stored["HeightLevel"]);
        Assert.Equal(new List<object?> { false, false, false, false }, stored["IsEventOnce"]);
        Assert.Equal("", stored["ClickId"]);
        Assert.Equal(1L, stored["CurrentUserVersion"]);
        Assert.Equal(DataUpdateState.updated, SystemMaster.dataUpdateState);
        Assert.False(SystemMaster.updateInProgress);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AReturningPlayerKeepsTheStoredProgress()
    {
        // Numbers given to Modify are added and do not replace: 50 + 60 gives the 110 expected
        // below.
        started.Modify(("HeightLevel", 60), ("RvCount", 2));
        // The write has to end before the restart, or there might be no stored progress to find.
        started.RunUntilEnded(1);
        var user = CloudSaveSystem.UserID;

        started.Restart();

        Assert.True(started.Game.Log.Contains("CloudSaveSystem: Existing User GameData Found."));
        Assert.Equal(user, CloudSaveSystem.UserID);
        var record = StartedGame.Record;
        Assert.Equal(110, record.HeightLevel);
        Assert.Equal(2, record.RvCount);
        Assert.Equal((bool[])[true, false, false, false], record.IsEventOnce);
    }
}

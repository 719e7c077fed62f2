using Deepclaw.Engine.Diagnostics;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.CloudState;

[Collection(CloudStateCollection.Name)]
public sealed class CloudStateBootstrapTests : IDisposable
{
    private GameHarness game = new();

    public void Dispose() => game.Dispose();

    private OrderedDictionary<string, object?> Stored() =>
        game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID) ?? throw new InvalidOperationException("no player document");

    [Fact]
    public void ANewPlayerGetsTheDefaultsWrittenAndReachesTheMenu()
    {
        game.RunUntil(() => game.IsActive("mainMenuScreen"), what: "the main menu");

        Assert.True(game.Log.Contains("CloudSaveSystem: No existing GameData Found. Creating New with All Data Defaults.."));
        Assert.True(game.Log.Contains("CloudSaveSystem: New User GameData created. Initializing Game Content.."));
        var stored = Stored();
        Assert.Equal(50L, stored["HeightLevel"]);
        Assert.Equal(new List<object?> { false, false, false, false }, stored["IsEventOnce"]);
        Assert.Equal("", stored["ClickId"]);
        Assert.Equal(1L, stored["CurrentUserVersion"]);
        Assert.Equal(DataUpdateState.updated, SystemMaster.dataUpdateState);
        Assert.False(SystemMaster.updateInProgress);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AReturningPlayerKeepsTheStoredProgress()
    {
        game.RunUntil(() => game.IsActive("mainMenuScreen"), what: "the main menu");
        var points = game.Find("PointSystem").GetComponent<Flow.PointSystem>()!;
        points.StartCoroutine(CloudSaveSystem.Instance!.SafeModify(("HeightLevel", 60), ("RvCount", 2)));
        game.RunUntil(() => !CloudSaveSystem.inTransaction && CloudSaveSystem.cloudSaveData!.HeightLevel == 110, what: "the change");
        var user = CloudSaveSystem.UserID;

        game = game.Restart();
        game.RunUntil(() => game.IsActive("mainMenuScreen"), what: "the main menu after the restart");

        Assert.True(game.Log.Contains("CloudSaveSystem: Existing User GameData Found."));
        Assert.Equal(user, CloudSaveSystem.UserID);
        var record = CloudSaveSystem.cloudSaveData!;
        Assert.Equal(110, record.HeightLevel);
        Assert.Equal(2, record.RvCount);
        Assert.Equal(new[] { true, false, false, false }, record.IsEventOnce);
    }
}

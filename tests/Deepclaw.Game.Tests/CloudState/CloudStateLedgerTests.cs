using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Tests.Harness;
using Deepclaw.Services.Cloud.Embedded;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.Tests.CloudState;

/// <summary>The embedded store keeps the move of every change, as the game server's ledger does, so both profiles tell one story.</summary>
[Collection(CloudStateInOrder.Name)]
public sealed class CloudStateLedgerTests
{
    [Fact]
    public void EachChangeOfTheGameIsKeptUnderItsMoveWithItsEvidence()
    {
        using var game = GameHarness.NewPlayer(heightLevel: 50, totalCurrency: 100);
        game.RunToPlayableMenu();
        PointSystem.Instance!.ProtectedDuringCurrency = 40;
        game.World.Dispatcher.Run(PointSystem.Instance.GameOverSaveDuringCoins);
        game.RunUntilSynced();
        game.World.Dispatcher.Run(PointSystem.Instance.BuyHeightUpgrade);
        game.RunUntil(() => !PointSystem.Instance.upgradeInProgress, 10, "the purchase");

        var moves = ((List<object?>)game.Services.Cloud.ReadDocument(MoveLedger.PathOf("GameData/" + CloudSaveSystem.UserID))![MoveLedger.MovesField]!)
            .Select(entry => JObject.Parse((string)entry!))
            .Where(entry => (string?)entry["move"] != "attribution")
            .ToList();

        Assert.Equal(["new-player", "gift-clock", "bank", "purchase-height"], moves.Select(entry => (string?)entry["move"]));
        Assert.Equal(EarnedChanges.Instance!.Launch, (string?)moves[2]["launch"]);
        Assert.False(string.IsNullOrEmpty((string?)moves[1]["time"]));
    }
}

/*
 * Plays the install attribution from the consent answer to the stored record, with a scripted
 * service in place of the real one. Script puts that service into AttributionLiveOps before the
 * game runs to its menu, and RunToMenu then answers the consent dialog, which is what lets the
 * game connect and ask. The tests read the outcome from the service's counters and request times
 * and from the cloud record, whose texts are unquoted first.
 */
using Deepclaw.Game.CloudState;
using Deepclaw.Game.ConsentAttribution;
using Deepclaw.Game.Tests.Harness;

namespace Deepclaw.Game.Tests.ConsentAttribution;

public sealed class AttributionTests : IDisposable
{
    private GameHarness game = new();
    private ScriptedAttribution service;

    public AttributionTests() => service = Script(game);

    public void Dispose() => game.Dispose();

    private static ScriptedAttribution Script(GameHarness harness)
    {
        // The service takes its clock and dispatcher from this harness's world, so a restarted
        // game needs a new one.
        var scripted = new ScriptedAttribution(harness.World);
        AttributionLiveOps.Instance!.attributionService = scripted;
        return scripted;
    }

    /// <summary>Texts come back from the guarded write in their quoted JSON form; this is the text inside.</summary>
    private static string? StoredText(string? quoted) => quoted?.Trim('"', '\\');

    /// <summary>Runs to the menu and gives the first start's consent dialog its answer.</summary>
    private void RunToMenu(string answer = "ConsentAcceptButton")
    {
        game.RunToMenu();
        // A player who has answered before sees no dialog, so waiting for the dialog alone would
        // time out after a restart.
        game.RunUntil(() => game.IsActive(answer) || game.Log.Contains("CMP Loaded!"), what: "the consent dialog or the stored answer");
        if (!game.IsActive(answer)) return;
        game.TapWhenReady(answer);
        game.RunUntil(() => game.Log.Contains("CMP Loaded!"), what: "the answer to reach the game");
    }

    [Theory]
    [InlineData("ConsentAcceptButton", "ad-123")]
    [InlineData("ConsentRejectButton", "")]
    public void AttributionWaitsForTheConsentAnswerAndAfterRejectAllTheInstallIsStoredWithoutAnAdvertisingId(string answer, string storedId)
    {
        service.Answer(new Dictionary<string, string> { ["ad_network"] = "organic", ["advertising_id"] = "ad-123", ["click_id"] = "" });
        game.RunToMenu();
        // Ten seconds is well past the three-second wait before a first request, so the zeros
        // below show that the game is held back by the open dialog.
        game.RunFor(10);

        Assert.True(game.IsActive(answer));
        Assert.Equal((0, 0), (service.Connects, service.Listens));
        Assert.Empty(service.Requests);
        Assert.Equal("", StoredText(CloudSaveSystem.cloudSaveData!.AdvertisementId));

        // The menu is already up; this call is made for its consent step.
        RunToMenu(answer);
        game.RunUntil(() => StoredText(CloudSaveSystem.cloudSaveData?.AdNetwork) == "organic", what: "the stored install");

        // Rejecting blanks the advertising id only: the ad network "organic" is stored in both
        // cases.
        Assert.Equal(storedId, StoredText(CloudSaveSystem.cloudSaveData!.AdvertisementId));
        var stored = game.Services.Cloud.ReadDocument("GameData/" + CloudSaveSystem.UserID)!;
        Assert.Equal(storedId, StoredText((string?)stored["AdvertisementId"]));
        Assert.Equal((1, 1), (service.Connects, service.Listens));
    }

    [Fact]
    public void NewPlayerIsAskedEveryThreeSecondsUntilAnAdNetworkArrivesThenStoredOnce()
    {
        // A null answer and an empty ad network both count as no answer yet, so the third request
        // is the one that settles it.
        service.Answer(null, new Dictionary<string, string> { ["ad_network"] = "" }, new Dictionary<string, string>
        {
            ["ad_network"] = "house",
            ["advertising_id"] = "ad-123",
        });
        RunToMenu();

        game.RunUntil(() => StoredText(CloudSaveSystem.cloudSaveData?.AdNetwork) == "house", what: "the stored ad network");
        // Leaves time for about three more requests, so a count that stays at 3 shows that the
        // asking has stopped.
        game.RunFor(10);

        Assert.Equal(3, service.Requests.Count);
        // The first wait runs from the connect, not from the start of the game; the tolerance
        // allows for the length of a frame.
        Assert.Equal(3.0, service.Requests[0] - service.FirstConnectAt!.Value, 0.05);
        Assert.Equal(3.0, service.Requests[1] - service.Requests[0], 0.05);
        Assert.Equal(3.0, service.Requests[2] - service.Requests[1], 0.05);
        var record = CloudSaveSystem.cloudSaveData!;
        // The last answer has no click id, and the record then holds an empty text.
        Assert.Equal(("house", "ad-123", ""), (StoredText(record.AdNetwork), StoredText(record.AdvertisementId), StoredText(record.ClickId)));
        Assert.Equal((1, 1), (service.Connects, service.Listens));
    }

    [Fact]
    public void ReturningPlayerWithAnAdNetworkConnectsButAsksNothing()
    {
        service.Answer(new Dictionary<string, string> { ["ad_network"] = "house" });
        RunToMenu();
        game.RunUntil(() => StoredText(CloudSaveSystem.cloudSaveData?.AdNetwork) == "house", what: "the stored ad network");

        game = game.Restart();
        // The new service counts from zero, so the figures below belong to the second start alone.
        service = Script(game);
        RunToMenu();
        game.RunFor(10);

        Assert.Empty(service.Requests);
        Assert.Equal((1, 1), (service.Connects, service.Listens));
    }

    /// <summary>
    /// Start-up connects once. Resuming (false) adds one and makes 2; pausing (true) leaves it at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void ResumingReconnectsAndPausingDoesNot(bool paused, int connects)
    {
        RunToMenu();

        game.World.SendApplicationPause(paused);

        Assert.Equal(connects, service.Connects);
    }

    [Fact]
    public void AttributionInfoIsShownWhenALabelIsSet()
    {
        // Borrows a label that the scene already has, since any text label can show the
        // information.
        var label = game.Find("StartButtonText").GetComponent<Engine.UI.TextLabel>()!;
        AttributionLiveOps.Instance!.attributionText = label;
        service.Answer(new Dictionary<string, string> { ["ad_network"] = "house", ["click_id"] = "c1" });
        RunToMenu();
        // The first request goes out three seconds after the connect, so four seconds covers the
        // answer too.
        game.RunFor(4);

        Assert.Equal("Attribution Info:\nKey: ad_network, Value: house\nKey: click_id, Value: c1\n", label.Text);
    }
}

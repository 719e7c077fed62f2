/*
 * Checks the attribution service end to end against the fake server. The constructor signs in
 * first, because the server answers events and attribution requests only with a valid access
 * token. Calls finish in the background, so the tests run the main thread's dispatcher, through
 * PumpUntil or Main.Wait, until the expected effect shows.
 */
using Deepclaw.Services.Ads;
using Deepclaw.Services.Remote;
using Deepclaw.Services.Tests.Cloud;

namespace Deepclaw.Services.Tests.Remote;

public sealed class RemoteAttributionTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FakeGameServer server = new();
    private readonly RemoteClient client;
    private readonly RemoteAttributionService attribution;

    public RemoteAttributionTests()
    {
        client = new RemoteClient(server, folder.Path);
        client.SignIn();
        attribution = new RemoteAttributionService(client.Session, client.Main.Dispatcher, new HouseAdNetwork(new ServiceWorld().World, new HouseAdSettings()), client.Reports.Enqueue);
    }

    public void Dispose()
    {
        // The service uses the client's session and dispatcher, so it goes first; the folder
        // holding the client's data goes last.
        attribution.Dispose();
        client.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Events_are_recorded_by_the_server_once_each_with_their_numbers()
    {
        var handle = attribution.GetInstance("key");
        server.FailNext = 1;

        handle.SendEvent("1_Player_Reached_60_1");
        // Waiting for the first event's report makes sure the single failure hits that event and
        // not the second one.
        PumpUntil(() => client.Reports.Any(r => r.Contains("1_Player_Reached_60_1", StringComparison.Ordinal)));
        handle.SendEvent("Hijack_TotalCurrency", "950");
        PumpUntil(() => server.Events.Count == 1);

        // The first was refused (the server was failing) and is not sent again: a repeat would count twice.
        var recorded = Assert.Single(server.Events);
        Assert.Equal(("Hijack_TotalCurrency", 950.0, "event"), (recorded.Value<string>("name"), recorded.Value<double>("value"), recorded.Value<string>("kind")));
        // The failed request is counted too: two posts seen and one event recorded leave no room
        // for a resend.
        Assert.Equal(2, server.Count("POST", "/v1/events"));
    }

    /// <summary>
    /// Runs queued main-thread work on the test's thread until the condition holds, and fails the
    /// test after ten seconds instead of hanging.
    /// </summary>
    private void PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The server was not called in time.");
            client.Main.Dispatcher.RunPending();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_attribution_comes_from_the_server_on_the_main_thread()
    {
        IDictionary<string, string>? info = null;
        // No managed thread has this id, so a callback that did not run cannot pass the check.
        var thread = -1;
        var answered = new TaskCompletionSource();

        attribution.GetInstance("key").GetAttributionInfo(map =>
        {
            info = map;
            thread = Environment.CurrentManagedThreadId;
            answered.SetResult();
        });
        client.Main.Wait(answered.Task);

        Assert.Equal(client.Main.ThreadId, thread);
        Assert.Equal("organic", info!["ad_network"]);
        // The server builds this id from the player behind the access token, so it also shows that
        // the request was sent as the signed-in player.
        Assert.Equal("ad-" + client.Auth.CurrentUser!.UserId, info["advertising_id"]);
    }

    [Fact]
    public void An_attribution_the_server_cannot_give_answers_nothing()
    {
        // Set after the constructor's sign-in, so the attribution request is what fails. The
        // callback must still be called, with null.
        server.Gone = true;
        var answered = new TaskCompletionSource<IDictionary<string, string>?>();

        attribution.GetInstance("key").GetAttributionInfo(answered.SetResult);

        Assert.Null(client.Main.Wait(answered.Task));
    }
}

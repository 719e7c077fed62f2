/*
 * Builds the bundle for a headless ServiceWorld and checks it from outside, through the world's
 * Http and the bundle's MenuNotice. Create hands the FakeGameServer in as the transport, so
 * requests to game.test end there. The bundle has to exist before the world's requests can reach
 * the server, and a folder has to be prepared before the bundle is built, because its files decide
 * the notice.
 */
using Deepclaw.Engine.Net;
using Deepclaw.Services.Cloud.Embedded;
using Deepclaw.Services.Remote;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services.Tests.Remote;

/// <summary>The bundle that plays against the game server, as the game's own requests and its menu see it.</summary>
public sealed class RemoteServicesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FakeGameServer server = new();

    public void Dispose() => folder.Dispose();

    private ServiceBundle Create(ServiceWorld game) =>
        RemoteServices.Create(game.World, new ServiceSettings { DataFolder = folder.Path, ServerUrl = "http://game.test/" }, new OutsideWorld(), RemoteClient.QuickOptions, server);

    [Fact]
    public async Task The_probe_hears_a_failing_server_answer_even_while_the_clients_circuit_is_open()
    {
        var game = new ServiceWorld();
        using var services = Create(game);
        var timeout = TimeSpan.FromSeconds(5);
        const string time = "http://game.test/api/Time/current/zone?timeZone=UTC";
        server.FailNext = 1000;
        // Failing this many calls opens the circuit, so the next request is refused by the client
        // itself.
        for (var call = 0; call < RemoteClient.QuickOptions.BreakMinimumCalls; call++) await game.World.Http.GetAsync(time, timeout);
        var refused = await game.World.Http.GetAsync(time, timeout);
        // Counted after the refused call, so the one request added later can only be the probe's.
        var seen = server.Seen.Count;

        var probe = await game.World.Http.HeadAsync(services.Settings.ProbeUrl, timeout);

        Assert.Contains("kept failing", refused.Error, StringComparison.Ordinal);
        // A 503 still counts as an answer: the server is there but failing. Once it is gone, the
        // same probe gives ConnectionError.
        Assert.Equal((HttpResultKind.ProtocolError, 503), (probe.Kind, probe.StatusCode));
        Assert.True(probe.Answered);
        Assert.Equal(seen + 1, server.Seen.Count);
        server.Gone = true;
        Assert.Equal(HttpResultKind.ConnectionError, (await game.World.Http.HeadAsync(services.Settings.ProbeUrl, timeout)).Kind);
    }

    /// <summary>
    /// Only a store file without device credentials brings the notice. Credentials show that the
    /// folder has been used with a game server before, and without a store file there is no
    /// progress to speak of.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_menu_says_once_that_a_folder_played_on_the_embedded_store_keeps_that_progress_there(bool embeddedStore, bool knownDevice, bool said)
    {
        if (embeddedStore) File.WriteAllText(folder.File(DocumentStore.FileName), "");
        if (knownDevice) new DeviceCredentialStore(folder.Path, _ => { }).LoadOrCreate();

        using var first = Create(new ServiceWorld());
        Assert.Equal(said ? RemoteServices.EmbeddedProgressNotice : null, first.MenuNotice);
        // Closed early so that the next bundle has the folder to itself; the using then disposes
        // it a second time, which Dispose has to tolerate.
        first.Dispose();
        using var next = Create(new ServiceWorld());
        Assert.Null(next.MenuNotice);
    }
}

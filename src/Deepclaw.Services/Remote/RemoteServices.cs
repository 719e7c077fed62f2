using Deepclaw.Engine.Core;
using Deepclaw.Services.Ads;
using Deepclaw.Services.Capture;
using Deepclaw.Services.Cloud.Embedded;
using Deepclaw.Services.Consent;
using Deepclaw.Services.Runs;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services.Remote;

/// <summary>
/// Builds the services that play against the game server: sign-in, documents, attribution, the probe and the
/// time service are the server's; the ad network, the consent dialog and the capture guard stay in the game.
/// </summary>
public static class RemoteServices
{
    public const string ProbePath = "v1/probe";

    public const string EmbeddedProgressNotice = "This game server does not know this device yet, so you start here as a new player. The progress you made without the server stays in this machine's embedded store.";

    /// <summary>
    /// Creates every service for the server named by <see cref="ServiceSettings.ServerUrl"/>; the settings' probe
    /// address and time service host become the server's.
    /// </summary>
    public static ServiceBundle Create(World world, ServiceSettings settings, OutsideWorld outside, RemoteOptions? options = null, HttpMessageHandler? network = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(outside);
        var server = ServerAddress(settings);
        settings.ProbeUrl = new Uri(server, ProbePath).ToString();
        settings.TimeServiceHost = server.ToString().TrimEnd('/');
        // Outcomes arrive on pool threads; the log is the main thread's.
        void Error(string text) => world.Dispatcher.Post(() => world.Log.Error(text));
        void Warning(string text) => world.Dispatcher.Post(() => world.Log.Warning(text));
        var http = new ServerHttp(server, network ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(3) }, options ?? new RemoteOptions(), outside);
        try
        {
            world.HttpHosts.Map(server.Authority, http.GameRequests);
            var credentials = new DeviceCredentialStore(settings.DataFolder, Warning);
            // A folder played on the embedded store before: its progress is not the server's, and the player should hear why it is gone.
            var leftBehind = !File.Exists(credentials.Path) && File.Exists(Path.Combine(settings.DataFolder, DocumentStore.FileName));
            var session = new RemoteSession(http, credentials, Warning);
            var database = new RemoteCloudDatabase(session, world.Dispatcher, outside.Cloud, Error);
            var ads = new HouseAdNetwork(world, outside.Ads);
            return new ServiceBundle
            {
                Settings = settings,
                Outside = outside,
                Auth = new RemoteCloudAuth(session, world.Dispatcher, outside.Cloud),
                Database = database,
                Cloud = database,
                Ads = ads,
                Attribution = new RemoteAttributionService(session, world.Dispatcher, ads, Warning),
                Consent = new EmbeddedConsentService(world, outside.Clock),
                Capture = new ScreenCaptureBridge(world.Dispatcher, new CaptureWindow()),
                RunSeeds = new RemoteRunSeeds(session, world.Dispatcher, settings.DataFolder, world.Random, Warning),
                MenuNotice = leftBehind ? EmbeddedProgressNotice : null,
                Owned = [session, http],
            };
        }
        catch
        {
            http.Dispose();
            throw;
        }
    }

    private static Uri ServerAddress(ServiceSettings settings)
    {
        if (string.IsNullOrEmpty(settings.ServerUrl)) throw new ArgumentException("The remote backend needs the game server's address (ServerUrl).", nameof(settings));
        var text = settings.ServerUrl.EndsWith('/') ? settings.ServerUrl : settings.ServerUrl + "/";
        return new Uri(text, UriKind.Absolute);
    }
}

using System.Security.Cryptography;
using Deepclaw.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Deepclaw.Server.Tests;

/// <summary>A server in the test process, on a free loopback port, with the test's clock.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private TestServer(WebApplication app, ServerSettings settings, Uri address, CapturedLog log)
    {
        this.app = app;
        Log = log;
        Settings = settings;
        Http = new HttpClient { BaseAddress = address };
    }

    public ServerSettings Settings { get; }

    public HttpClient Http { get; }

    /// <summary>What the server logged at error level or with an exception.</summary>
    public CapturedLog Log { get; }

    public static string NewSigningKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>Settings for a test server: limits far above what a test does, unless the test lowers them.</summary>
    public static ServerSettings DefaultSettings(string connection, string signingKey) => new()
    {
        ConnectionString = connection,
        Urls = "http://127.0.0.1:0",
        SigningKey = signingKey,
        PlayerPermits = 100_000,
        AddressPermits = 100_000,
        SignInPermits = 100_000,
        ProbePermits = 100_000,
        SignUpsPerAddress = 100_000,
        SignUpsPerMinute = 100_000,
        LedgerRowsPerHour = 1_000_000,
    };

    public static async Task<TestServer> StartAsync(ServerSettings settings, TimeProvider clock)
    {
        var log = new CapturedLog();
        var app = ServerApp.Build(settings, services =>
        {
            services.AddSingleton(clock);
            services.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(log);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, settings, new Uri(address), log);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

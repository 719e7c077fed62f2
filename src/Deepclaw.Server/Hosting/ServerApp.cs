using Deepclaw.Server.Admin;
using Deepclaw.Server.Auth;
using Deepclaw.Server.Health;
using Deepclaw.Server.Http;
using Deepclaw.Server.OpenApi;
using Deepclaw.Server.Operations;
using Deepclaw.Server.Operators;
using Deepclaw.Server.Rules;
using Deepclaw.Server.Retention;
using Deepclaw.Server.Runs;
using Deepclaw.Server.Storage;
using Deepclaw.Server.Telemetry;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Mvc;
using Npgsql;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Deepclaw.Server.Hosting;

/// <summary>Builds the web server: Kestrel on the configured address, PostgreSQL, bearer tokens, limits and the endpoints.</summary>
public static class ServerApp
{
    /// <summary>The app, not started; <paramref name="replace"/> lets a test swap services (such as the clock).</summary>
    public static WebApplication Build(ServerSettings settings, Action<IServiceCollection>? replace = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(ServerApp).Assembly.GetName().Name });
        builder.WebHost.UseUrls(settings.Urls);
        // Every handler awaits its I/O: a request's first steps run on the socket's own thread instead of
        // waiting for a thread-pool thread to wake up, one hop less per change.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.UseUtcTimestamp = true;
            console.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
        });
        // Request and authentication logs stay at warnings: no body, header or token is ever written to the log.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Every refused or missing token would log a line from the sign-in handler too (without the token).
        builder.Logging.AddFilter(typeof(BearerAuthentication).FullName, LogLevel.Warning);
        // Data protection signs the console's cookies with keys kept in PostgreSQL, unencrypted there (whoever
        // reads the database holds the players' data already); its warning saying so on every start is dropped.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(_ => Database.Open(settings.ConnectionString));
        services.AddSingleton<ConfigurationStore>();
        services.AddSingleton<DocumentCache>();
        services.AddSingleton<DocumentStore>();
        services.AddSingleton<AuthStore>();
        services.AddSingleton<EventStore>();
        services.AddSingleton<RefusalStore>();
        services.AddSingleton<RefusalLog>();
        services.AddSingleton<LedgerQuota>();
        services.AddSingleton(provider => new TokenService(settings, SigningKey.Load(settings), provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton(_ => new TimeSignature(ServerKeys.Derive(SigningKey.Load(settings).Key, ServerKeys.TimePurpose)));
        services.AddSingleton(_ => new RunSeeds(ServerKeys.Derive(SigningKey.Load(settings).Key, ServerKeys.SeedPurpose)));
        services.AddSingleton<SeedStore>();
        services.AddSingleton<RunVerifier>();
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<DatabaseHealth>();
        services.AddSingleton<RequestLog>();
        AddConsole(services, settings);
        services.AddSingleton(new RetentionSettings(TimeSpan.FromDays(settings.RetentionDays), settings.RetentionBatchRows, TimeSpan.FromMinutes(settings.RetentionIntervalMinutes)));
        services.AddSingleton<RetentionSweep>();
        services.AddHostedService<RetentionService>();
        replace?.Invoke(services);
        services.AddHealthChecks().AddCheck<DatabaseReadyCheck>("database", tags: [HealthEndpoints.ReadyTag]);
        services.AddProblemDetails();
        services.AddOpenApi(PlayerApiDescription.Configure);
        if (settings.Metrics)
            services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("deepclaw-server")).WithMetrics(metrics => metrics
                .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
                .AddPrometheusExporter());

        services.AddAuthentication(BearerAuthentication.Name)
            .AddScheme<AuthenticationSchemeOptions, BearerAuthentication>(BearerAuthentication.Name, null)
            .AddCookie(OperatorCookie.Scheme, OperatorCookie.Configure);
        services.AddAuthorization(ConsolePolicies.Add);
        RequestLimits.Add(services, settings);
        services.AddSingleton<SignUpLimits>();

        var app = builder.Build();
        // The signing key is read now, so a server without one stops at start, not at the first sign-in.
        app.Services.GetRequiredService<TokenService>();
        if (settings.RequestLog) app.Use(app.Services.GetRequiredService<RequestLog>().InvokeAsync);
        app.Use((context, next) =>
        {
            // A body past the cap is refused unread, and Kestrel drops the connection rather than drain it: the
            // answer says so, or the client sends its next request down a connection about to close.
            if (context.Request.ContentLength > settings.MaxBodyBytes) context.Response.Headers.Connection = "close";
            return next(context);
        });
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRouting();
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadRequestException e) when (!context.Response.HasStarted)
            {
                await context.RequestServices.GetRequiredService<RefusalLog>().RecordAsync(context, e.Status, e.Message);
                await ApiJson.SendErrorAsync(context, e.Status, e.Message);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                var error = e.StatusCode == 413 ? "The body is too large." : "The request cannot be read.";
                await context.RequestServices.GetRequiredService<RefusalLog>().RecordAsync(context, e.StatusCode, error);
                await ApiJson.SendErrorAsync(context, e.StatusCode, error);
            }
            catch (NpgsqlException e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                context.RequestServices.GetRequiredService<DatabaseHealth>().MarkDown(e.Message);
                await ApiJson.SendErrorAsync(context, 503, "The database is not reachable; retry later.");
            }
        });
        app.Use(app.Services.GetRequiredService<ConsoleGate>().InvokeAsync);
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseAuthorization();
        AuthEndpoints.Map(app, settings.MaxBodyBytes);
        DocumentEndpoints.Map(app, settings.MaxBodyBytes);
        OtherEndpoints.Map(app, settings.MaxBodyBytes);
        RunEndpoints.Map(app, settings.MaxBodyBytes);
        HealthEndpoints.Map(app);
        app.MapRazorPages();
        app.MapOpenApi();
        if (settings.Metrics) app.MapPrometheusScrapingEndpoint("/metrics");
        return app;
    }

    /// <summary>The operators' console: its services, cookies, anti-forgery and Razor Pages (off until an operator exists).</summary>
    private static void AddConsole(IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton<OperatorStore>();
        services.AddSingleton<ConsoleGate>();
        services.AddSingleton<AuditLog>();
        services.AddSingleton<PlayerDirectory>();
        services.AddSingleton<PlayerActions>();
        services.AddSingleton<Overview>();
        services.AddSingleton(_ => ConfigSchema.Load(settings));
        services.AddSingleton<ConfigurationEditor>();
        services.AddDataProtection().SetApplicationName("deepclaw-server");
        services.AddOptions<KeyManagementOptions>().Configure<NpgsqlDataSource>((options, db) => options.XmlRepository = new PostgresKeyRepository(db));
        services.AddAntiforgery(options => options.Cookie = new ConsoleCookieBuilder("deepclaw-antiforgery"));
        services.Configure<CookieTempDataProviderOptions>(options => options.Cookie = new ConsoleCookieBuilder("deepclaw-notice"));
        services.AddRazorPages(options =>
        {
            options.RootDirectory = "/Console";
            options.Conventions.AuthorizeFolder("/", ConsolePolicies.Viewer);
            options.Conventions.AllowAnonymousToPage("/SignIn");
            // Guessing passwords meets the players' sign-in limit per address too, before any account's lock.
            options.Conventions.AddPageApplicationModelConvention("/SignIn", page => page.EndpointMetadata.Add(SignInLimit.Instance));
        });
    }
}

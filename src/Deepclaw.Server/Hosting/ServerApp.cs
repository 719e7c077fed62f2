using Deepclaw.Server.Auth;
using Deepclaw.Server.Http;
using Deepclaw.Server.Rules;
using Deepclaw.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Npgsql;

namespace Deepclaw.Server.Hosting;

/// <summary>Builds the web server: Kestrel on the configured address, PostgreSQL, bearer tokens, limits and the endpoints.</summary>
public static class ServerApp
{
    /// <summary>The app, not started; <paramref name="replace"/> lets a test swap services (such as the clock).</summary>
    public static WebApplication Build(ServerSettings settings, Action<IServiceCollection>? replace = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(ServerApp).Assembly.GetName().Name });
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        // Request and authentication logs stay at warnings: no body, header or token is ever written to the log.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Every refused or missing token would log a line from the sign-in handler too (without the token).
        builder.Logging.AddFilter(typeof(BearerAuthentication).FullName, LogLevel.Warning);
        // The data protection keys that authentication brings are not used: access tokens are JWTs.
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
        services.AddSingleton(provider => new TokenService(settings, SigningKey.Load(settings), provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton(_ => new TimeSignature(ServerKeys.Derive(SigningKey.Load(settings).Key, ServerKeys.TimePurpose)));
        replace?.Invoke(services);

        services.AddAuthentication(BearerAuthentication.Name)
            .AddScheme<AuthenticationSchemeOptions, BearerAuthentication>(BearerAuthentication.Name, null);
        services.AddAuthorization();
        services.AddSingleton<RateLimits>();

        var app = builder.Build();
        // The signing key is read now, so a server without one stops at start, not at the first sign-in.
        app.Services.GetRequiredService<TokenService>();
        app.UseRouting();
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadRequestException e) when (!context.Response.HasStarted)
            {
                await ApiJson.SendErrorAsync(context, e.Status, e.Message);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                await ApiJson.SendErrorAsync(context, e.StatusCode, e.StatusCode == 413 ? "The body is too large." : "The request cannot be read.");
            }
            catch (NpgsqlException) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                await ApiJson.SendErrorAsync(context, 503, "The database is not reachable; retry later.");
            }
        });
        app.UseAuthentication();
        var limits = app.Services.GetRequiredService<RateLimits>();
        app.Use(limits.InvokeAsync);
        app.UseAuthorization();
        AuthEndpoints.Map(app, settings.MaxBodyBytes);
        DocumentEndpoints.Map(app, settings.MaxBodyBytes);
        OtherEndpoints.Map(app, settings.MaxBodyBytes);
        return app;
    }
}

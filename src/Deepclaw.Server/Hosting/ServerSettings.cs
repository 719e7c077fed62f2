using Microsoft.Extensions.Configuration;

namespace Deepclaw.Server.Hosting;

/// <summary>
/// The server's settings, from the environment (DEEPCLAW_ prefix, sections split by "__") and the command
/// line ("--Section:Key=value"). Nothing secret has a built-in value: the database and the signing key must
/// be given.
/// </summary>
public sealed record ServerSettings
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public required string ConnectionString { get; init; }

    /// <summary>Where Kestrel listens; loopback unless set.</summary>
    public string Urls { get; init; } = DefaultUrls;

    public string? SigningKeyFile { get; init; }

    /// <summary>The signing key itself, base64 (at least 32 bytes), when no key file is given.</summary>
    public string? SigningKey { get; init; }

    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);

    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(60);

    public int MaxBodyBytes { get; init; } = 16 * 1024;

    /// <summary>Requests one signed-in player may make per window.</summary>
    public int PlayerPermits { get; init; } = 120;

    /// <summary>Requests one address may make per window (a home network holds several players).</summary>
    public int AddressPermits { get; init; } = 1200;

    /// <summary>Sign-ins and refreshes one address may make per window.</summary>
    public int SignInPermits { get; init; } = 30;

    /// <summary>Probes and time requests one address may make per window, apart from its other requests.</summary>
    public int ProbePermits { get; init; } = 600;

    public TimeSpan LimitWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>New players one address may sign up per minute.</summary>
    public int SignUpsPerAddress { get; init; } = 10;

    /// <summary>New players all addresses together may sign up per minute.</summary>
    public int SignUpsPerMinute { get; init; } = 120;

    /// <summary>Ledger rows one player adds per hour; changes past them are counted by rule, not stored.</summary>
    public int LedgerRowsPerHour { get; init; } = 600;

    /// <summary>The schema of the configuration document, which import-config checks a file against.</summary>
    public string ConfigSchemaFile { get; init; } = Path.Combine("config", "remote-config.schema.json");

    /// <summary>How long ledger rows and events are kept (days).</summary>
    public int RetentionDays { get; init; } = 400;

    /// <summary>Rows removed per statement of the retention sweep.</summary>
    public int RetentionBatchRows { get; init; } = 1000;

    /// <summary>Minutes between two retention sweeps.</summary>
    public int RetentionIntervalMinutes { get; init; } = 60;

    /// <summary>Whether /metrics exports the server's numbers (off only to measure what they cost).</summary>
    public bool Metrics { get; init; } = true;

    /// <summary>Whether each request is logged in one line (off only to measure what that costs).</summary>
    public bool RequestLog { get; init; } = true;

    public static IConfiguration Read(IEnumerable<string> args) => new ConfigurationBuilder()
        .AddEnvironmentVariables("DEEPCLAW_")
        .AddCommandLine(args.ToArray())
        .Build();

    public static ServerSettings From(IConfiguration configuration)
    {
        var connection = configuration["Database:ConnectionString"];
        if (string.IsNullOrWhiteSpace(connection))
            throw new SettingsException("No database: set Database:ConnectionString (or DEEPCLAW_Database__ConnectionString).");
        var defaults = new ServerSettings { ConnectionString = connection };
        return new ServerSettings
        {
            ConnectionString = connection,
            Urls = configuration["Urls"] ?? DefaultUrls,
            SigningKeyFile = configuration["Auth:SigningKeyFile"],
            SigningKey = configuration["Auth:SigningKey"],
            AccessTokenLifetime = TimeSpan.FromSeconds(Number(configuration, "Auth:AccessTokenSeconds", (int)defaults.AccessTokenLifetime.TotalSeconds)),
            RefreshTokenLifetime = TimeSpan.FromDays(Number(configuration, "Auth:RefreshTokenDays", (int)defaults.RefreshTokenLifetime.TotalDays)),
            MaxBodyBytes = Number(configuration, "Limits:MaxBodyBytes", defaults.MaxBodyBytes),
            PlayerPermits = Number(configuration, "Limits:PlayerPermits", defaults.PlayerPermits),
            AddressPermits = Number(configuration, "Limits:AddressPermits", defaults.AddressPermits),
            SignInPermits = Number(configuration, "Limits:SignInPermits", defaults.SignInPermits),
            ProbePermits = Number(configuration, "Limits:ProbePermits", defaults.ProbePermits),
            LimitWindow = TimeSpan.FromSeconds(Number(configuration, "Limits:WindowSeconds", (int)defaults.LimitWindow.TotalSeconds, MaxWindowSeconds)),
            SignUpsPerAddress = Number(configuration, "Limits:SignUpsPerAddress", defaults.SignUpsPerAddress),
            SignUpsPerMinute = Number(configuration, "Limits:SignUpsPerMinute", defaults.SignUpsPerMinute),
            LedgerRowsPerHour = Number(configuration, "Limits:LedgerRowsPerHour", defaults.LedgerRowsPerHour),
            ConfigSchemaFile = configuration["Config:SchemaFile"] ?? defaults.ConfigSchemaFile,
            RetentionDays = Number(configuration, "Retention:Days", defaults.RetentionDays),
            RetentionBatchRows = Number(configuration, "Retention:BatchRows", defaults.RetentionBatchRows),
            RetentionIntervalMinutes = Number(configuration, "Retention:IntervalMinutes", defaults.RetentionIntervalMinutes),
            Metrics = Flag(configuration, "Telemetry:Metrics", defaults.Metrics),
            RequestLog = Flag(configuration, "Telemetry:RequestLog", defaults.RequestLog),
        };
    }

    /// <summary>The longest limit window: a limiter keeps a count per address for a whole window.</summary>
    public const int MaxWindowSeconds = 3600;

    private static int Number(IConfiguration configuration, string key, int fallback, int largest = int.MaxValue)
    {
        var text = configuration[key];
        if (text is null) return fallback;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value is > 0 && value <= largest ? value
            : throw new SettingsException($"The setting {key} must be a whole number from 1 to {largest}, not \"{text}\".");
    }

    private static bool Flag(IConfiguration configuration, string key, bool fallback)
    {
        var text = configuration[key];
        if (text is null) return fallback;
        return bool.TryParse(text, out var value) ? value
            : throw new SettingsException($"The setting {key} must be true or false, not \"{text}\".");
    }
}

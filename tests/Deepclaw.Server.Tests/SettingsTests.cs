/*
 * Feeds key and value pairs to ServerSettings.From through an in-memory configuration, with no
 * files or environment involved. One test expects a SettingsException that names the key and
 * quotes the value, the other expects the values back as typed settings.
 */
using Deepclaw.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Deepclaw.Server.Tests;

/// <summary>The operator's limits are read at start: a value that is no whole number in range stops the server naming the key.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// A connection string is added to each configuration, so the tests give only the limits they
    /// are about.
    /// </summary>
    private static ServerSettings Read(params (string Key, string Value)[] values) => ServerSettings.From(new ConfigurationBuilder()
        .AddInMemoryCollection(values.Select(pair => KeyValuePair.Create(pair.Key, (string?)pair.Value)).Append(KeyValuePair.Create("Database:ConnectionString", (string?)"Host=x")))
        .Build());

    /// <summary>
    /// The values are below the minimum (0, -1), not whole numbers (ten, 1.5), beyond a 32-bit
    /// integer (99999999999), one second over the hour the other test accepts (3601), or padded
    /// with a space.
    /// </summary>
    [Theory]
    [InlineData("Limits:ProbePermits", "0")]
    [InlineData("Limits:SignUpsPerAddress", "-1")]
    [InlineData("Limits:SignUpsPerMinute", "ten")]
    [InlineData("Limits:LedgerRowsPerHour", "1.5")]
    [InlineData("Limits:PlayerPermits", "99999999999")]
    [InlineData("Limits:WindowSeconds", "3601")]
    [InlineData("Limits:AddressPermits", " 5")]
    public void A_limit_out_of_range_stops_the_start_naming_its_key(string key, string value)
    {
        var error = Assert.Throws<SettingsException>(() => Read((key, value)));
        Assert.Contains(key, error.Message, StringComparison.Ordinal);
        // The value is quoted as it was given, so the leading space of " 5" stays visible to the
        // operator.
        Assert.Contains($"\"{value}\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_limits_an_operator_sets_are_the_servers()
    {
        var settings = Read(("Limits:ProbePermits", "7"), ("Limits:SignUpsPerAddress", "3"), ("Limits:SignUpsPerMinute", "50"),
            ("Limits:LedgerRowsPerHour", "100"), ("Limits:WindowSeconds", "3600"));

        Assert.Equal((7, 3, 50, 100, TimeSpan.FromHours(1)),
            (settings.ProbePermits, settings.SignUpsPerAddress, settings.SignUpsPerMinute, settings.LedgerRowsPerHour, settings.LimitWindow));
    }
}

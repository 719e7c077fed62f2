/*
 * Creates the embedded service bundle for a world and checks that the settings take effect in it.
 * Requests go through the world's own HTTP client to made-up hosts named in the settings, and the
 * bundle answers them. The switches are given as text and checked by their results: a shifted
 * clock, no ad fill and a longer ad latency.
 */
using Deepclaw.Services.Ads;
using Deepclaw.Services.Consent;
using Deepclaw.Services.Settings;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Services.Tests;

/// <summary>The embedded bundle answers through the world it was made for, set up from the settings.</summary>
public sealed class BundledServicesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task TheWorldsClientReachesTheHostsOfTheSettings()
    {
        var game = new ServiceWorld();
        var settings = new ServiceSettings
        {
            DataFolder = folder.Path,
            ProbeUrl = "https://probe.bundle.example/generate_204",
            TimeServiceHost = "https://clock.bundle.example",
            Switches = { ["TimeOffsetSeconds"] = "86400", ["AdFill"] = "off", ["AdLatencySeconds"] = "3" },
        };
        using var services = EmbeddedServices.Create(game.World, settings);
        var timeout = TimeSpan.FromSeconds(5);

        var probe = await game.World.Http.HeadAsync(settings.ProbeUrl, timeout);
        var time = await game.World.Http.GetAsync(settings.TimeServiceHost + "/api/Time/current/zone?timeZone=UTC", timeout);

        Assert.True(probe.IsSuccess);
        using var reader = new JsonTextReader(new StringReader(time.Body)) { DateParseHandling = DateParseHandling.None };
        // The offset of 86400 seconds is 24 hours, so the served time must lie about a day ahead;
        // the tolerance of 0.1 hour absorbs the time the test takes.
        var served = DateTime.Parse((string)JObject.Load(reader)["dateTime"]!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange((served - DateTime.UtcNow).TotalHours, 23.9, 24.1);
        Assert.Equal((false, 3.0), (services.Outside.Ads.Fill, services.Outside.Ads.LoadLatency));
        // The ad and consent overlays exist as soon as the bundle is created, before anything is
        // shown on them.
        Assert.NotNull(game.World.Find(HouseAdOverlay.CloseButtonName));
        Assert.NotNull(game.World.Find(ConsentOverlay.AcceptButtonName));
    }
}

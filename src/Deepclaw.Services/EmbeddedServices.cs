using Deepclaw.Engine.Core;
using Deepclaw.Services.Ads;
using Deepclaw.Services.Attribution;
using Deepclaw.Services.Capture;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Cloud.Embedded;
using Deepclaw.Services.Consent;
using Deepclaw.Services.Http;
using Deepclaw.Services.Runs;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services;

/// <summary>Builds the services that run inside the game process, on a machine with no network and no accounts.</summary>
public static class EmbeddedServices
{
    /// <summary>The collection holding one document per player, named by the player's user id.</summary>
    public const string PlayerCollection = "GameData";

    /// <summary>
    /// Opens the data folder's store (throws <see cref="DataFolderInUseException"/> when another process
    /// holds it, <see cref="RemoteConfigException"/> when the operator's configuration file is refused) and
    /// creates every service. Dispose the bundle to let go of the folder.
    /// </summary>
    /// <param name="outside">The outside world the services live in (by default one made from the settings).</param>
    public static ServiceBundle Create(World world, ServiceSettings settings, OutsideWorld? outside = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        outside ??= new OutsideWorld(settings);
        var faults = outside.Cloud;
        void Report(string text)
        {
            world.Log.Error(text);
            world.Notices.Add(text);
        }
        // The operator's file is checked before the data folder is touched: a refused one changes nothing.
        var operatorConfig = settings.RemoteConfigFile == null ? null : RemoteConfigReader.Read(settings.RemoteConfigFile, RemoteConfigSchema.Shipped);
        var database = EmbeddedCloudDatabase.Open(settings.DataFolder, world.Dispatcher, faults, Report);
        try
        {
            SeedRemoteConfig(database, settings, operatorConfig, Report);
            var ads = new HouseAdNetwork(world, outside.Ads);
            return new ServiceBundle
            {
                Settings = settings,
                Outside = outside,
                Auth = new EmbeddedCloudAuth(settings.DataFolder, world.Dispatcher, faults, Report, outside.Ids, () => database.DocumentIds(PlayerCollection)),
                Database = database,
                Cloud = database,
                Ads = ads,
                Attribution = new EmbeddedAttributionService(world, ads, settings.DataFolder, outside.Clock, outside.Ids),
                Consent = new EmbeddedConsentService(world, outside.Clock),
                Capture = new ScreenCaptureBridge(world.Dispatcher, new CaptureWindow()),
                RunSeeds = new EmbeddedRunSeeds(world.Random),
                HttpHosts = new HttpHosts(world.HttpHosts, settings.ProbeUrl, settings.TimeServiceHost, outside),
            };
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The shipped configuration fills an empty store (a broken shipped file is reported, and the game then
    /// finds no configuration); the operator's file replaces the stored one and must be sound.
    /// </summary>
    private static void SeedRemoteConfig(EmbeddedCloudDatabase database, ServiceSettings settings, OrderedDictionary<string, object?>? operatorConfig, Action<string> report)
    {
        try
        {
            database.EnsureRemoteConfig(settings.ShippedRemoteConfigFile);
        }
        catch (RemoteConfigException e)
        {
            report(e.Message);
        }
        if (operatorConfig != null) database.StoreRemoteConfig(operatorConfig);
    }
}

using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Platform;
using Deepclaw.Services.Ads;

namespace Deepclaw.Services.Attribution;

/// <summary>
/// Attribution inside the game process: every install is organic, its advertising id is made once per
/// data folder, and events and ad impressions go to <see cref="AttributionEventLog"/>.
/// </summary>
public sealed class EmbeddedAttributionService : IAttributionService, IDisposable
{
    public const string OrganicNetwork = "organic";
    public const string ImpressionEventName = "ad_revenue";
    public const string AdvertisingIdFileName = "attribution-advertising-id.txt";
    public const float AnswerDelaySeconds = 0.5f;

    private readonly Dictionary<string, AttributionHandle> handles = new(StringComparer.Ordinal);
    private readonly IAdMediation ads;
    private readonly SceneObject hostObject;
    private bool listening;

    public EmbeddedAttributionService(World world, IAdMediation ads, string dataFolder, TimeProvider? clock = null, GeneratedIds? ids = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.ads = ads ?? throw new ArgumentNullException(nameof(ads));
        Events = new AttributionEventLog(Path.Combine(dataFolder, AttributionEventLog.FileName), clock ?? TimeProvider.System);
        AdvertisingId = LoadOrCreateAdvertisingId(Path.Combine(dataFolder, AdvertisingIdFileName), ids ?? new GeneratedIds(null));
        hostObject = world.CreateObject(AttributionHost.ObjectName);
        hostObject.KeepAcrossLoads = true;
        Host = hostObject.AddComponent<AttributionHost>();
    }

    public AttributionEventLog Events { get; }

    /// <summary>This installation's advertising id.</summary>
    public string AdvertisingId { get; }

    /// <summary>How many times a handle has connected (the game connects at start and on every resume).</summary>
    public int Connections { get; internal set; }

    internal AttributionHost Host { get; }

    internal bool IsAlive { get; private set; } = true;

    /// <summary>The handle for an API key (the same key, the same handle); it never fails.</summary>
    public IAttributionHandle GetInstance(string apiKey)
    {
        apiKey ??= "";
        if (!handles.TryGetValue(apiKey, out var handle)) handles[apiKey] = handle = new AttributionHandle(this);
        return handle;
    }

    internal void ListenToAdRevenue()
    {
        // Listening twice must not count an impression twice.
        if (listening) return;
        listening = true;
        ads.AdRevenuePaid += OnAdRevenuePaid;
    }

    private void OnAdRevenuePaid(string unitId, AdInfo info) => Events.Append(ImpressionEventName, info.Revenue.ToString("0.######", CultureInfo.InvariantCulture));

    private static string LoadOrCreateAdvertisingId(string path, GeneratedIds ids)
    {
        try
        {
            if (File.Exists(path))
            {
                var stored = DataFiles.ReadText(path).Trim();
                if (Guid.TryParse(stored, out _)) return stored;
            }
            var made = ids.NewGuid("advertising id").ToString("D");
            DataFiles.WriteAtomically(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFileException.For(path, e);
        }
    }

    public void Dispose()
    {
        if (!IsAlive) return;
        IsAlive = false;
        if (listening) ads.AdRevenuePaid -= OnAdRevenuePaid;
        listening = false;
    }
}

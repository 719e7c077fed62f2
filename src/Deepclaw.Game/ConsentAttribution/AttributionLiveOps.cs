using System.Collections;
using System.Text;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;
using Deepclaw.Services.Attribution;
using Deepclaw.Services.Cloud;

namespace Deepclaw.Game.ConsentAttribution;

/// <summary>
/// The link to the attribution service: its handle is taken once the player's data is loaded (the game's
/// milestones go through it), and it connects once the player has answered the consent dialog (and again
/// on resume). For a player without an ad network it then fetches the install's attribution once per
/// process and stores it in the player's record through the guarded modification; the advertising id only
/// when the player allowed it, so after "Reject all" the install is stored with an empty one.
/// </summary>
public sealed class AttributionLiveOps : Component
{
    private const float PollSeconds = 3f;

    public static AttributionLiveOps? Instance { get => GameStatics.Current.attributionLiveOps; private set => GameStatics.Current.attributionLiveOps = value; }
    public static bool attributionInfoRequestedOnce { get => GameStatics.Current.attributionInfoRequestedOnce; set => GameStatics.Current.attributionInfoRequestedOnce = value; }
    public static string attribution_AdvertisementId { get => GameStatics.Current.attribution_AdvertisementId; set => GameStatics.Current.attribution_AdvertisementId = value; }
    public static string attribution_ClickId { get => GameStatics.Current.attribution_ClickId; set => GameStatics.Current.attribution_ClickId = value; }

    public IAttributionHandle? attributionInstance;
    public string attribution_AdNetwork = "";
    public TextLabel? attributionText;

    /// <summary>The attribution service and the game's API key for it (build settings).</summary>
    public IAttributionService? attributionService;
    public string apiKey = "";

    /// <summary>Set by the player's consent answer; false until then.</summary>
    private bool connected;
    private bool advertisingIdAllowed;

    /// <summary>The record as loaded has no ad network: the install's attribution is fetched once connected.</summary>
    private bool installUnknown;

    protected override void Awake() => Instance = this;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && connected && attributionInstance is { IsAlive: true }) attributionInstance.Connect();
    }

    /// <summary>The player's data is loaded: the handle for the game's events; nothing is sent about the install yet.</summary>
    public void ConnectAttribution()
    {
        if (attributionService == null) return;
        attributionInstance = attributionService.GetInstance(apiKey);
        installUnknown = !attributionInfoRequestedOnce && CloudSaveSystem.cloudSaveData?.AdNetwork == "";
    }

    /// <summary>The consent dialog was answered (or cannot be shown): the service connects, with the advertising id only if allowed.</summary>
    public void ConsentAnswered(bool allowsAdvertisingId)
    {
        if (attributionInstance == null || connected) return;
        connected = true;
        advertisingIdAllowed = allowsAdvertisingId;
        attributionInstance.Connect();
        attributionInstance.ListenToAdRevenue();
        if (!installUnknown || attributionInfoRequestedOnce) return;
        attributionInfoRequestedOnce = true;
        StartCoroutine(InitializeAttributionInfoFetch());
    }

    public IEnumerator InitializeAttributionInfoFetch()
    {
        yield return new WaitForSecondsRealtime(PollSeconds);
        while (attribution_AdNetwork == "")
        {
            SendAttributionRequest();
            yield return new WaitForSecondsRealtime(PollSeconds);
        }
        yield return new WaitUntil(static () =>
            !DataSyncBuffer.synchronizing && !CloudSaveSystem.inTransaction && SystemMaster.IsUpdatedAndConnected());
        StartCoroutine(CloudSaveSystem.Instance!.SafeModify(
            new ChangeMove(ChangeMove.Attribution),
            ("AdNetwork", attribution_AdNetwork),
            ("AdvertisementId", attribution_AdvertisementId),
            ("ClickId", attribution_ClickId)));
    }

    public void SendAttributionRequest() => attributionInstance?.GetAttributionInfo(OnAttributionInfo);

    private void OnAttributionInfo(IDictionary<string, string>? info)
    {
        if (info == null) return;
        var display = new StringBuilder("Attribution Info:\n");
        foreach (var (key, value) in info) display.Append("Key: ").Append(key).Append(", Value: ").Append(value).Append('\n');
        if (attributionText != null) attributionText.Text = display.ToString();
        if (info.TryGetValue("ad_network", out var network)) attribution_AdNetwork = network;
        if (advertisingIdAllowed && info.TryGetValue("advertising_id", out var advertisingId)) attribution_AdvertisementId = advertisingId;
        if (info.TryGetValue("click_id", out var clickId)) attribution_ClickId = clickId;
    }
}

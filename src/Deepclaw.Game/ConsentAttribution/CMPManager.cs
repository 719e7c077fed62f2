using Deepclaw.Engine.Core;
using Deepclaw.Game.Advertising;
using Deepclaw.Services.Consent;

namespace Deepclaw.Game.ConsentAttribution;

/// <summary>
/// Starts the consent service once the player's data is loaded. Advertising and attribution wait for it:
/// the mediation service starts only when consent has loaded, and attribution connects then, told whether
/// the player allowed the advertising id. New vendor consent is kept in the preference store.
/// </summary>
public sealed class CMPManager : Component
{
    /// <summary>The TCF standard's preference key for the consent string.</summary>
    public const string TcStringKey = "IABTCF_TCString";

    /// <summary>TCF purpose 1, "store and/or access information on a device": what reading the advertising id needs.</summary>
    public const int DeviceAccessPurpose = 1;

    /// <summary>The consent service; set when the scene is built.</summary>
    public IConsentService? Consent { get; set; }

    /// <summary>The publisher code (a build setting); set when the scene is built.</summary>
    public string PublisherCode { get; set; } = "";

    public void InitializeCMP()
    {
        var consent = Service;
        consent.SetLogLevel(ConsentLogLevel.Debug);
        consent.Loaded += OnConsentLoaded;
        consent.Failed += OnConsentError;
        consent.Shown += OnConsentShown;
        consent.AdditionalConsentReceived += OnAdditionalConsentReceived;
        consent.CcpaConsentReceived += OnCcpaConsentReceived;
        consent.IabVendorConsentReceived += OnIabVendorConsentReceived;
        consent.NonIabVendorConsentReceived += OnNonIabVendorConsentReceived;
        consent.Start(PublisherCode, showAdvertisingIdPrompt: false);
    }

    public void ForceDisplayUI() => Service.ForceDisplayUi();

    public void ShowCCPA() => Service.ShowCcpa();

    public void GetTCString() => Service.GetConsentString();

    public void SaveTCString()
    {
        var tcString = Service.GetConsentString();
        if (!string.IsNullOrEmpty(tcString))
        {
            World.Preferences.SetString(TcStringKey, tcString);
            World.Preferences.Save();
        }
        World.Log.Info("TCSTRING : " + tcString);
    }

    private void OnConsentLoaded()
    {
        World.Log.Info("CMP Loaded!");
        AttributionLiveOps.Instance?.ConsentAnswered(AllowsAdvertisingId(Service.GetConsentString()));
        GetComponent<AdMediationInitializer>()?.InitializeAdMediation();
    }

    /// <summary>Only a readable consent string that grants device access allows the advertising id.</summary>
    public static bool AllowsAdvertisingId(string? tcString)
    {
        if (string.IsNullOrEmpty(tcString)) return false;
        try
        {
            return TcString.Decode(tcString).PurposesConsent.Contains(DeviceAccessPurpose);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    // The data passed with the event is not needed: the service is asked for the string.
    private void OnIabVendorConsentReceived(string consentData) => SaveTCString();

    // Without the loaded event advertising simply stays off for this run; attribution goes on without the advertising id.
    private void OnConsentError(string error) => AttributionLiveOps.Instance?.ConsentAnswered(allowsAdvertisingId: false);

    private void OnConsentShown() { }

    private void OnAdditionalConsentReceived(string additionalConsent) { }

    private void OnCcpaConsentReceived(string usPrivacy) { }

    private void OnNonIabVendorConsentReceived(IReadOnlyDictionary<string, bool> consents) { }

    private IConsentService Service => Consent ?? throw new InvalidOperationException("The consent service was not given to the scene.");
}

using Deepclaw.Services.Consent;

namespace Deepclaw.Game.Tests.ConsentAttribution;

/// <summary>A consent service that records the calls and raises its events when a test says so.</summary>
internal sealed class FakeConsentService : IConsentService
{
    public List<string> Calls { get; } = [];

    /// <summary>What the service answers when asked for the consent string.</summary>
    public string? ConsentString { get; set; }

    public void SetLogLevel(ConsentLogLevel level) => Calls.Add("SetLogLevel:" + level);

    public void Start(string publisherCode, bool showAdvertisingIdPrompt) => Calls.Add($"Start:{publisherCode}:{showAdvertisingIdPrompt}");

    public string? GetConsentString()
    {
        Calls.Add("GetConsentString");
        return ConsentString;
    }

    public void ForceDisplayUi() => Calls.Add("ForceDisplayUi");

    public void ShowCcpa() => Calls.Add("ShowCcpa");

    public void RaiseLoaded() => Loaded?.Invoke();

    public void RaiseError() => Failed?.Invoke("down");

    public void RaiseVendorConsent(string tcString) => IabVendorConsentReceived?.Invoke(tcString);

    public event Action? Loaded;
    public event Action<string>? Failed;
    public event Action<string>? IabVendorConsentReceived;

    // Events the game listens to but these tests never need to raise.
#pragma warning disable CS0067
    public event Action? Shown;
    public event Action<string>? AdditionalConsentReceived;
    public event Action<string>? CcpaConsentReceived;
    public event Action<IReadOnlyDictionary<string, bool>>? NonIabVendorConsentReceived;
#pragma warning restore CS0067
}

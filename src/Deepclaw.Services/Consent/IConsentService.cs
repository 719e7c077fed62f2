namespace Deepclaw.Services.Consent;

/// <summary>
/// The consent management service: it shows the privacy dialogs and keeps the choices as TCF and
/// US privacy strings. Events are raised on the game's main thread.
/// </summary>
public interface IConsentService
{
    void SetLogLevel(ConsentLogLevel level);

    /// <summary>The consent tool is ready; follows a successful <see cref="Start"/>.</summary>
    event Action? Loaded;

    /// <summary>The tool could not start or work; the text says why.</summary>
    event Action<string>? Failed;

    /// <summary>A consent dialog was put on screen.</summary>
    event Action? Shown;

    /// <summary>The additional consent string (vendors outside the TCF vendor list).</summary>
    event Action<string>? AdditionalConsentReceived;

    /// <summary>The US privacy string after the CCPA dialog.</summary>
    event Action<string>? CcpaConsentReceived;

    /// <summary>New TCF vendor consent; the argument is the TC string.</summary>
    event Action<string>? IabVendorConsentReceived;

    /// <summary>Consent for vendors outside the TCF, by vendor name.</summary>
    event Action<IReadOnlyDictionary<string, bool>>? NonIabVendorConsentReceived;

    /// <summary>Loads the consent tool for the publisher; shows the dialog when no choice is stored yet.</summary>
    void Start(string publisherCode, bool showAdvertisingIdPrompt);

    /// <summary>The current TC string; null or empty when there is none.</summary>
    string? GetConsentString();

    void ForceDisplayUi();

    void ShowCcpa();
}

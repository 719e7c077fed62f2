using System.Globalization;
using Deepclaw.Engine.Core;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services.Consent;

/// <summary>
/// The consent tool inside the game: the dialog of <see cref="ConsentOverlay"/> at the first start and
/// on demand, the choice kept in the preference store, and a TCF v2.2 TC string that encodes it.
/// A start with a stored choice reports loaded at once; a first start reports it once the player chose.
/// Events reach the game through the main-thread dispatcher.
/// </summary>
public sealed class EmbeddedConsentService : IConsentService
{
    public const int CmpId = 390;
    public const int CmpVersion = 1;
    public const int VendorListVersion = 120;
    public const string ChoiceKey = "DeepclawConsent.Choice";
    public const string CreatedKey = "DeepclawConsent.Created";
    public const string UpdatedKey = "DeepclawConsent.Updated";

    /// <summary>The IAB's standard key for the US privacy string.</summary>
    public const string UsPrivacyKey = "IABUSPrivacy_String";
    public const string UsPrivacyOptedOut = "1YYN";
    public const string UsPrivacyNotOptedOut = "1YNN";

    /// <summary>The vendors the dialog asks about (house ads, attribution, measurement).</summary>
    public static readonly IReadOnlyList<int> Vendors = [21, 52, 755, 1126];

    /// <summary>Purposes 1 to 11 of the TCF v2.2 policy.</summary>
    public static readonly IReadOnlyList<int> Purposes = [.. Enumerable.Range(1, 11)];

    /// <summary>The purposes v2.2 allows on legitimate interest (never 1, 3, 4, 5 or 6).</summary>
    public static readonly IReadOnlyList<int> LegitimateInterestPurposes = [2, 7, 8, 9, 10, 11];

    public static readonly IReadOnlyList<int> SpecialFeatures = [1, 2];

    private static readonly IReadOnlyList<string> NonIabVendors = ["Deepclaw house ads", "Deepclaw attribution"];

    private readonly World world;
    private readonly TimeProvider clock;
    private readonly ConsentOverlay overlay;
    private ConsentLogLevel logLevel = ConsentLogLevel.Error;

    /// <summary>A start is waiting for the player's first choice before it reports loaded.</summary>
    private bool loadAwaitsChoice;

    public EmbeddedConsentService(World world, TimeProvider? clock = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.clock = clock ?? TimeProvider.System;
        overlay = ConsentOverlay.Create(world, Choose, ChooseCcpa);
    }

    public event Action? Loaded;
    public event Action<string>? Failed;
    public event Action? Shown;
    public event Action<string>? AdditionalConsentReceived;
    public event Action<string>? CcpaConsentReceived;
    public event Action<string>? IabVendorConsentReceived;
    public event Action<IReadOnlyDictionary<string, bool>>? NonIabVendorConsentReceived;

    public ConsentOverlay Overlay => overlay;

    /// <summary>The stored choice, or null before the player has made one.</summary>
    public ConsentChoice? StoredChoice =>
        Enum.TryParse<ConsentChoice>(world.Preferences.GetString(ChoiceKey), out var choice) ? choice : null;

    public void SetLogLevel(ConsentLogLevel level) => logLevel = level;

    public void Start(string publisherCode, bool showAdvertisingIdPrompt)
    {
        if (publisherCode == null || !ServiceKeyFormats.IsConsentPublisherCode(publisherCode))
        {
            const string message = "The publisher code is not 15 letters and digits; the consent tool did not start.";
            if (logLevel >= ConsentLogLevel.Error) world.Log.Error("Consent: {0}", message);
            Post(() => Failed?.Invoke(message));
            return;
        }
        // The desktop has no operating-system advertising-id prompt to show, so the flag changes nothing.
        Debug("started");
        if (StoredChoice != null)
        {
            Post(() => Loaded?.Invoke());
            return;
        }
        loadAwaitsChoice = true;
        ShowDialog();
    }

    public string? GetConsentString()
    {
        if (StoredChoice is not { } choice) return null;
        return TcString.Encode(Segment(choice, StoredTime(CreatedKey), StoredTime(UpdatedKey)));
    }

    public void ForceDisplayUi() => ShowDialog();

    public void ShowCcpa()
    {
        if (overlay.CcpaDialogShown) return;
        overlay.ShowCcpaDialog(true);
        Debug("CCPA dialog shown");
        Post(() => Shown?.Invoke());
    }

    /// <summary>The TC string's fields for a choice.</summary>
    public static TcCoreSegment Segment(ConsentChoice choice, DateTime created, DateTime updated)
    {
        var accepted = choice == ConsentChoice.AcceptAll;
        return new TcCoreSegment
        {
            Created = created,
            LastUpdated = updated,
            CmpId = CmpId,
            CmpVersion = CmpVersion,
            ConsentScreen = 1,
            ConsentLanguage = "EN",
            VendorListVersion = VendorListVersion,
            TcfPolicyVersion = 4,
            IsServiceSpecific = true,
            SpecialFeatureOptIns = accepted ? SpecialFeatures : [],
            PurposesConsent = accepted ? Purposes : [],
            PurposesLegitimateInterest = accepted ? LegitimateInterestPurposes : [],
            VendorConsents = accepted ? Vendors : [],
            VendorLegitimateInterests = accepted ? Vendors : [],
            DisclosedVendors = Vendors,
        };
    }

    private void ShowDialog()
    {
        if (overlay.DialogShown) return;
        overlay.ShowDialog(true, StoredChoice);
        Debug("consent dialog shown");
        Post(() => Shown?.Invoke());
    }

    private void Choose(ConsentChoice choice)
    {
        var prefs = world.Preferences;
        var now = TruncateToDeciseconds(clock.GetUtcNow().UtcDateTime);
        if (!prefs.HasKey(CreatedKey)) prefs.SetString(CreatedKey, now.ToString("O", CultureInfo.InvariantCulture));
        prefs.SetString(UpdatedKey, now.ToString("O", CultureInfo.InvariantCulture));
        prefs.SetString(ChoiceKey, choice.ToString());
        prefs.Save();
        overlay.ShowDialog(false);
        Debug(choice == ConsentChoice.AcceptAll ? "all accepted" : "all rejected");

        var tcString = GetConsentString()!;
        var accepted = choice == ConsentChoice.AcceptAll;
        var additional = "1~" + (accepted ? string.Join('.', Vendors) : "");
        var nonIab = NonIabVendors.ToDictionary(static name => name, _ => accepted);
        var reportLoaded = loadAwaitsChoice;
        loadAwaitsChoice = false;
        Post(() =>
        {
            IabVendorConsentReceived?.Invoke(tcString);
            NonIabVendorConsentReceived?.Invoke(nonIab);
            AdditionalConsentReceived?.Invoke(additional);
            if (reportLoaded) Loaded?.Invoke();
        });
    }

    private void ChooseCcpa(bool optOut)
    {
        var value = optOut ? UsPrivacyOptedOut : UsPrivacyNotOptedOut;
        world.Preferences.SetString(UsPrivacyKey, value);
        world.Preferences.Save();
        overlay.ShowCcpaDialog(false);
        Debug("CCPA choice " + value);
        Post(() => CcpaConsentReceived?.Invoke(value));
    }

    private DateTime StoredTime(string key) =>
        DateTime.TryParse(world.Preferences.GetString(key), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)
            ? time.ToUniversalTime()
            : DateTime.UnixEpoch;

    private static DateTime TruncateToDeciseconds(DateTime time) =>
        new(time.Ticks - time.Ticks % (TimeSpan.TicksPerMillisecond * 100), DateTimeKind.Utc);

    private void Debug(string what)
    {
        if (logLevel >= ConsentLogLevel.Debug) world.Log.Info("Consent: {0}", what);
    }

    private void Post(Action action) => world.Dispatcher.Post(action);
}

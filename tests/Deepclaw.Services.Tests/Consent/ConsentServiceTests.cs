/*
 * Drives the consent service through its dialogs by tapping named buttons in a test world, then
 * checks the events it raised, the strings it kept and what a later start of the app finds. Launch
 * builds a world and a service over one preferences file and records the service's events as text;
 * Start starts that service and runs one frame. A second Launch stands for a restart of the app,
 * so a choice carries over only through the file. The clock moves only when a test sets it, which
 * lets the times in a consent string be compared exactly.
 */
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Platform;
using Deepclaw.Services.Consent;

namespace Deepclaw.Services.Tests.Consent;

public sealed class ConsentServiceTests : IDisposable
{
    private const string PublisherCode = "DCPUB0000000001";
    /// <summary>
    /// The 250 milliseconds do not fall on a tenth of a second, the unit in which a consent string
    /// keeps time, so the tests expect 12:00:00.200 back.
    /// </summary>
    private static readonly DateTimeOffset FirstChoice = new(2026, 5, 1, 12, 0, 0, 250, TimeSpan.Zero);

    private readonly TempFolder folder = new();
    private readonly FixedTimeProvider clock = new(FirstChoice);
    /// <summary>
    /// Launch, called from the constructor, fills this field and the two below before a test body
    /// runs, so null! is never seen there.
    /// </summary>
    private ServiceWorld game = null!;
    private EmbeddedConsentService consent = null!;
    private List<string> events = null!;

    public ConsentServiceTests() => Launch();

    public void Dispose() => folder.Dispose();

    /// <summary>A start of the app on the same data folder.</summary>
    private void Launch()
    {
        game = new ServiceWorld(new PreferenceStore(folder.File("prefs.json")));
        consent = new EmbeddedConsentService(game.World, clock);
        events = [];
        // The handlers look up the events field when they run, so what they record goes to the
        // list in place at that moment, even after a test cleared it.
        consent.Loaded += () => events.Add("Loaded");
        consent.Failed += e => events.Add("Failed");
        consent.Shown += () => events.Add("Shown");
        consent.AdditionalConsentReceived += s => events.Add("AdditionalConsent:" + s);
        consent.CcpaConsentReceived += s => events.Add("Ccpa:" + s);
        consent.IabVendorConsentReceived += s => events.Add("IabVendorConsent");
        consent.NonIabVendorConsentReceived += m => events.Add("NonIabVendorConsent:" + string.Join(",", m.Values));
    }

    private void Start()
    {
        consent.Start(PublisherCode, false);
        game.Frames(1);
    }

    [Fact]
    public void TheFirstStartShowsTheDialogAndReportsLoadedOnceThePlayerChose()
    {
        Start();
        Assert.Equal(["Shown"], events);
        Assert.True(game.IsActive(ConsentOverlay.AcceptButtonName));
        Assert.Null(consent.GetConsentString());
        game.RunFor(5);
        Assert.DoesNotContain("Loaded", events);

        game.Tap(ConsentOverlay.AcceptButtonName);

        // The whole list is compared, so the order counts: Loaded comes last, when the consent
        // details have already been handed out.
        Assert.Equal(["Shown", "IabVendorConsent", "NonIabVendorConsent:True,True", "AdditionalConsent:1~21.52.755.1126", "Loaded"], events);
        Assert.False(game.IsActive(ConsentOverlay.DialogName));
        Assert.Equal(ConsentChoice.AcceptAll, consent.StoredChoice);
    }

    [Theory]
    [InlineData(ConsentOverlay.AcceptButtonName, "Your choice now: Accept all")]
    [InlineData(ConsentOverlay.RejectButtonName, "Your choice now: Reject all")]
    public void TheDialogShownAgainSaysTheChoiceInForceAndClosesOnTheBackKeyWhileTheFirstWaitsForAChoice(string button, string choiceNow)
    {
        Start();
        Assert.False(game.IsActive(ConsentOverlay.ChoiceNowName));
        // With no choice stored yet the dialog refuses to be dismissed; once a button was tapped,
        // the same request further down closes it and leaves the stored choice as it was.
        Assert.False(consent.Overlay.Dismiss());
        Assert.True(game.IsActive(ConsentOverlay.DialogName));
        game.Tap(button);
        var stored = consent.StoredChoice;

        consent.ForceDisplayUi();

        Assert.Equal(choiceNow, game.World.Find(ConsentOverlay.ChoiceNowName)!.GetComponent<Engine.UI.TextLabel>()!.Text);
        Assert.True(game.IsActive(ConsentOverlay.ChoiceNowName));
        Assert.True(ConsentOverlay.DismissIn(game.World));
        Assert.False(game.IsActive(ConsentOverlay.DialogName));
        Assert.Equal(stored, consent.StoredChoice);
    }

    [Theory]
    [InlineData(ConsentOverlay.AcceptButtonName, ConsentChoice.AcceptAll)]
    [InlineData(ConsentOverlay.RejectButtonName, ConsentChoice.RejectAll)]
    public void TheConsentStringEncodesTheChoice(string button, ConsentChoice choice)
    {
        Start();
        game.Tap(button);

        // Decoding the string checks each field by itself, so a failure names the field that is
        // wrong instead of showing two unlike strings.
        var tc = TcString.Decode(consent.GetConsentString()!);

        var accepted = choice == ConsentChoice.AcceptAll;
        Assert.Equal(accepted ? Enumerable.Range(1, 11) : [], tc.PurposesConsent);
        // Purposes 1 and 3 to 6 are missing even after Accept all: they rest on consent alone, not
        // on legitimate interest.
        Assert.Equal(accepted ? [2, 7, 8, 9, 10, 11] : [], tc.PurposesLegitimateInterest);
        Assert.Equal(accepted ? EmbeddedConsentService.Vendors : [], tc.VendorConsents);
        // The disclosed vendors are those the player was shown, so they are the same whether the
        // player accepted or rejected.
        Assert.Equal(EmbeddedConsentService.Vendors, tc.DisclosedVendors);
        Assert.Equal((2, 4, "EN", true), (tc.Version, tc.TcfPolicyVersion, tc.ConsentLanguage, tc.IsServiceSpecific));
        Assert.Equal((EmbeddedConsentService.CmpId, EmbeddedConsentService.VendorListVersion), (tc.CmpId, tc.VendorListVersion));
        // Time is cut down to tenths of a second, not rounded: 250 ms becomes 200 ms, hence the 50
        // ms taken off.
        Assert.Equal(FirstChoice.UtcDateTime.AddMilliseconds(-50), tc.Created);
        Assert.Equal(tc.Created, tc.LastUpdated);
    }

    [Fact]
    public void ALaterStartWithAStoredChoiceReportsLoadedWithoutADialog()
    {
        Start();
        game.Tap(ConsentOverlay.RejectButtonName);
        var first = consent.GetConsentString();

        // This start has a fresh event list, so the single Loaded expected below belongs to it and
        // not to the first start.
        Launch();
        Start();

        Assert.Equal(["Loaded"], events);
        Assert.False(game.IsActive(ConsentOverlay.DialogName));
        Assert.Equal(first, consent.GetConsentString());
    }

    [Fact]
    public void ForcedDisplayChangesTheChoiceAndKeepsTheCreationTime()
    {
        Start();
        game.Tap(ConsentOverlay.AcceptButtonName);
        events.Clear();
        // Two days pass between the choices, so a creation time that was wrongly renewed would
        // differ from the one expected below.
        clock.Now = FirstChoice.AddDays(2);

        consent.ForceDisplayUi();
        game.Frames(1);
        Assert.Equal(["Shown"], events);
        game.Tap(ConsentOverlay.RejectButtonName);

        // Loaded is absent: it answers a start, and a dialog forced open later reports only the
        // changed consent.
        Assert.Equal(["Shown", "IabVendorConsent", "NonIabVendorConsent:False,False", "AdditionalConsent:1~"], events);
        var tc = TcString.Decode(consent.GetConsentString()!);
        Assert.Empty(tc.PurposesConsent);
        Assert.Equal(FirstChoice.UtcDateTime.AddMilliseconds(-50), tc.Created);
        Assert.Equal(FirstChoice.UtcDateTime.AddDays(2).AddMilliseconds(-50), tc.LastUpdated);
    }

    /// <summary>
    /// The third code has the same 15 characters' length as PublisherCode but contains a hyphen, so
    /// a check of the length alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("TOOSHORT")]
    [InlineData("DCPUB-000000001")]
    [InlineData("SIXTEEN-CHARS-XX")]
    public void AMalformedPublisherCodeReportsAnError(string code)
    {
        var log = new MemoryLogSink();
        game.World.Log.AddSink(log);

        consent.Start(code, false);
        game.Frames(1);

        Assert.Equal(["Failed"], events);
        Assert.False(game.IsActive(ConsentOverlay.DialogName));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(ConsentLogLevel.Debug, true)]
    [InlineData(ConsentLogLevel.Error, false)]
    [InlineData(ConsentLogLevel.None, false)]
    public void TheLogLevelDecidesWhatIsLogged(ConsentLogLevel level, bool logged)
    {
        var log = new MemoryLogSink();
        game.World.Log.AddSink(log);
        consent.SetLogLevel(level);

        Start();
        game.Tap(ConsentOverlay.AcceptButtonName);

        // Nothing goes wrong in this run, so the Error level has no line to write and only Debug
        // leaves the prefix in the log.
        Assert.Equal(logged, log.Contains("Consent:"));
    }

    [Theory]
    [InlineData(ConsentOverlay.CcpaOptOutButtonName, "1YYN")]
    [InlineData(ConsentOverlay.CcpaKeepButtonName, "1YNN")]
    public void TheCcpaDialogKeepsAUsPrivacyString(string button, string expected)
    {
        consent.ShowCcpa();
        game.Frames(1);
        Assert.True(game.IsActive(ConsentOverlay.CcpaDialogName));

        game.Tap(button);

        Assert.Equal(["Shown", "Ccpa:" + expected], events);
        Assert.False(game.IsActive(ConsentOverlay.CcpaDialogName));
        Launch();
        // The value is read after a relaunch, which proves it reached the file. The two expected
        // strings differ only in the third character, the opt-out: Y after opting out, N after
        // keeping.
        Assert.Equal(expected, game.World.Preferences.GetString(EmbeddedConsentService.UsPrivacyKey));
    }
}

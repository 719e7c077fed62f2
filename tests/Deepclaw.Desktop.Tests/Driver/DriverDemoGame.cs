/*
 * Gives the driver tests a small game whose every reaction can be read from its log, its label or
 * its tap counts. Start logs the stored count and a random number and begins the wait for the
 * panel, Update reports pointer changes, and the public methods are there for a button or a
 * script's call command. The scene must set Count, Panel, ProbeUrl and Database before the methods
 * that use them run.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>The demo scene's one behaviour: counts taps in a static, shows a panel after a second, reports the pointer.</summary>
public sealed class DriverDemoGame : Component
{
    /// <summary>
    /// Names the count kept in the preferences, which grows from whatever is stored there, while
    /// Taps goes back to zero with ResetStatics.
    /// </summary>
    public const string StoredTapsKey = "demoTaps";

    /// <summary>
    /// Static so that the demo's driver extension can read it without a reference to the component.
    /// It therefore outlives a world and has to be cleared through ResetStatics.
    /// </summary>
    public static int Taps { get; private set; }

    public Engine.UI.TextLabel? Count { get; set; }
    public string ProbeUrl { get; set; } = "";
    public Services.Cloud.ICloudDatabase? Database { get; set; }
    public SceneObject? Panel { get; set; }

    internal static void ResetStatics() => Taps = 0;

    protected override void Start()
    {
        World.Log.Info("Stored taps {0}", World.Preferences.GetInt(StoredTapsKey));
        World.Log.Info("Demo roll {0}", World.Random.Range(0, 1_000_000));
        StartCoroutine(ShowPanelLater());
    }

    protected override void Update()
    {
        var input = World.Input;
        // Because of the else, a frame in which the pointer goes both down and up logs only the
        // down.
        if (input.WentDown) World.Log.Info("Pointer down at {0}", input.Position.X);
        else if (input.WentUp) World.Log.Info("Pointer up at {0}", input.Position.X);
    }

    public void Tapped()
    {
        Taps++;
        // The invariant culture keeps the digits the same on every machine, as scripts compare
        // this text literally.
        Count!.Text = Taps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        World.Preferences.SetInt(StoredTapsKey, World.Preferences.GetInt(StoredTapsKey) + 1);
        World.Log.Info("Demo tapped {0}", Taps);
    }

    public void Freeze() => World.Time.TimeScale = 0;

    public void SwitchOffInput() => World.Ui.InputModuleEnabled = false;

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A script's call reaches operations of the live component.")]
    public int DoubleTaps() => Taps * 2;

    /// <summary>Awaits once, then logs whether the rest ran on the frame loop's thread.</summary>
    public void AwaitOnce() => _ = AwaitOnceAsync(Environment.CurrentManagedThreadId);

    /// <summary>Asks the connectivity probe once and logs the kind of answer.</summary>
    public void Probe() => _ = ProbeAsync();

    /// <summary>Reads the configuration document once and logs whether it is there.</summary>
    public void ReadConfig() => _ = ReadConfigAsync();

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A script's call reaches operations of the live component.")]
    public void Fail() => throw new InvalidOperationException("demo failure");

    private async Task ProbeAsync()
    {
        var result = await World.Http.HeadAsync(ProbeUrl, TimeSpan.FromSeconds(5));
        World.Log.Info("Probe {0}", result.Kind);
    }

    private async Task ReadConfigAsync()
    {
        var snapshot = await Database!.Document("Data/All Data").GetSnapshotAsync();
        World.Log.Info("Config exists {0}", snapshot.Exists);
    }

    private async Task AwaitOnceAsync(int thread)
    {
        // Yield resumes through the synchronization context current at this point, or on the
        // thread pool if there is none. The line below thus logs True only if the continuation
        // comes back to the thread that called AwaitOnce.
        await Task.Yield();
        World.Log.Info("Resumed on the frame thread: {0}", Environment.CurrentManagedThreadId == thread);
    }

    private IEnumerator ShowPanelLater()
    {
        // The panel starts inactive, so a script can observe both the waiting and the change.
        yield return new WaitForSeconds(1);
        Panel!.SetActive(true);
    }
}

using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Physics;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.UI;
using Deepclaw.Game.CloudState;
using Deepclaw.Game.Flow;
using Deepclaw.Game.Gifts;
using Deepclaw.Game.Scene;
using Deepclaw.Hosting;
using Deepclaw.Services;
using Deepclaw.Services.Settings;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Game.Tests.Harness;

/// <summary>
/// The real game, launched as the executable launches it, in a headless world on a manual clock at 60 frames
/// a second: embedded services in a fresh data folder, the real scene, every log line kept. Restart
/// relaunches on the same folder. An error the game logs fails the test when the game ends, unless the test
/// declared it with <see cref="ExpectError"/>.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly bool ownsFolder;
    private readonly Action<ServiceSettings>? configure;
    private readonly int seed;
    private readonly List<string> expectedErrors;

    /// <summary>Every line the game logged, kept apart from <see cref="Log"/>, which a test may clear.</summary>
    private readonly MemoryLogSink everything = new();

    /// <param name="configure">Changes to the service settings.</param>
    /// <param name="seed">The engine's random seed.</param>
    /// <param name="dataFolder">An existing data folder (a relaunch); by default a fresh one that goes away with the harness.</param>
    /// <param name="config">Keys that replace those of the shipped configuration document (which also holds a new player's defaults).</param>
    public GameHarness(Action<ServiceSettings>? configure = null, int seed = 1, string? dataFolder = null, object? config = null)
        : this(configure, seed, dataFolder, config, [])
    {
    }

    private GameHarness(Action<ServiceSettings>? configure, int seed, string? dataFolder, object? config, List<string> expectedErrors)
    {
        this.configure = configure;
        this.seed = seed;
        this.expectedErrors = expectedErrors;
        ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("deepclaw-tests-").FullName;
        Directory.CreateDirectory(DataFolder);
        Settings = new ServiceSettings { DataFolder = DataFolder };
        if (config != null) Settings.RemoteConfigFile = WriteConfig(Settings.ShippedRemoteConfigFile, DataFolder, config);
        configure?.Invoke(Settings);
        var launcher = new GameLauncher(new LaunchOptions { Services = Settings, Seed = seed });
        GameSession? session = null;
        Host = new HeadlessHost(clock => (session = launcher.Start(new HostParts { Clock = clock, PointerSource = Finger, LogSinks = [Log, everything], ReadsLog = true })).World);
        Session = session!;
    }

    public string DataFolder { get; }
    public ServiceSettings Settings { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameSession Session { get; }
    public ServiceBundle Services => Session.Services;
    public GameSceneParts Scene => (GameSceneParts)Session.Scene!;
    public MemoryLogSink Log { get; } = new();
    public ScriptedPointer Finger { get; } = new();

    /// <summary>
    /// A new player whose record starts from these values (the other defaults as shipped). Interstitials and the
    /// pop-up gift are pushed out of reach, so runs can follow each other without ads covering the menu.
    /// </summary>
    public static GameHarness NewPlayer(int heightLevel = 50, int smashLevel = 5, int totalCurrency = 0, Action<ServiceSettings>? configure = null, int seed = 1)
    {
        var game = new GameHarness(configure, seed, config: new { HeightLevel = heightLevel, SmashLevel = smashLevel, TotalCurrency = totalCurrency, InterFreq = 1000, popUpGiftGamesCount = 1000 });
        // The first pop-up gift comes at a fixed early return to the menu, before the configured count applies.
        PopupGift.popUpGiftGamesCount = 1000;
        return game;
    }

    public static CloudSaveData Record => CloudSaveSystem.cloudSaveData!;

    /// <summary>Runs until the main menu shows and its start button takes taps (or the first start's consent dialog sits over it).</summary>
    public void RunToMenu(double timeoutSeconds = 30) =>
        RunUntil(() => IsActive("mainMenuScreen") && (HitTest("StartButton").Clicks || IsActive("ConsentAcceptButton")) && !CloudSaveSystem.inTransaction, timeoutSeconds, "the main menu");

    /// <summary>Runs until start-up has settled and the menu's start button takes taps, accepting the first start's consent dialog.</summary>
    public void RunToPlayableMenu(double timeoutSeconds = 600)
    {
        RunUntilStarted(timeoutSeconds);
        RunUntil(() => IsActive("ConsentAcceptButton") || HitTest("StartButton").Clicks, timeoutSeconds, "the main menu");
        if (IsActive("ConsentAcceptButton")) Tap("ConsentAcceptButton");
        RunUntil(() => CanTap("StartButton") && !CloudSaveSystem.inTransaction && !DataSyncBuffer.synchronizing, timeoutSeconds, "the main menu taking taps");
    }

    /// <summary>Presses start and runs until the claw climbs with its collider on.</summary>
    public void StartRun()
    {
        Tap("StartButton");
        RunUntilClimbing();
    }

    /// <summary>Runs through the 3, 2, 1 that follows a resume, until the run goes on.</summary>
    public void RunUntilResumed() => RunUntil(() => World.Time.TimeScale > 0f, 3.5, "the run to go on after its count");

    /// <summary>Runs until the claw climbs with its collider on.</summary>
    public void RunUntilClimbing()
    {
        var claw = PlayerEngine.Instance!;
        RunUntil(() => claw.moveSpeed > 0 && claw.GetComponent<Collider2D>()!.Enabled && IsActive("gamePlayUI"), 15, "the claw to climb");
    }

    /// <summary>A copy of a level template straight above the claw, in its path.</summary>
    public SceneObject PlaceAboveClaw(ObjectTemplate template, float above, float xOffset = 0f)
    {
        var claw = PlayerEngine.Instance!.Transform.Position;
        return World.Instantiate(template, new System.Numerics.Vector3(claw.X + xOffset, claw.Y + above, 0f), LevelManager.Instance!.ghostsTransform);
    }

    /// <summary>Taps an ad button, sits through the house ad's countdown and closes it, earning the reward.</summary>
    public void WatchAd(string button)
    {
        TapWhenReady(button);
        RunUntil(() => IsActive("AdCloseButton"), 5, "the house ad");
        RunFor(5.2);
        Tap("AdCloseButton");
        RunFrames(2);
    }

    public int LogCount(string text) => Log.Entries.Count(e => e.Text == text);

    /// <summary>
    /// Declares the errors this test provokes: a logged error containing one of the texts does not fail it. The
    /// declaration holds across <see cref="Restart"/>.
    /// </summary>
    public GameHarness ExpectError(params string[] texts)
    {
        expectedErrors.AddRange(texts);
        return this;
    }

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Runs frames until the condition holds; fails the test when it does not within the time-out.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 30, string? what = null)
    {
        if (!Host.RunUntil(condition, timeoutSeconds)) Assert.Fail($"Timed out after {timeoutSeconds} s waiting for {what ?? "the condition"}.");
    }

    /// <summary>
    /// Runs until start-up is over: the menu is up and what start-up itself writes (a new player's first gift
    /// time, under the synchronisation overlay that freezes the game) is stored.
    /// </summary>
    public void RunUntilStarted(double timeoutSeconds = 600) => RunUntil(() => GameStartup.HasSettled(World), timeoutSeconds, "the start-up to settle");

    public SceneObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException($"No live object named '{name}'.");

    public bool IsActive(string name) => World.Find(name) is { ActiveInHierarchy: true };

    public string Text(string name) => Find(name).GetComponent<TextLabel>()!.Text;

    /// <summary>What a tap on the centre of the named UI object would reach now.</summary>
    public HitResult HitTest(string name) => World.Ui.HitTest(Centre(name));

    /// <summary>True when a tap on the object's centre would click its button now (UI input on, hit-testing reaching it).</summary>
    public bool CanTap(string name)
    {
        if (!IsActive(name) || !World.Ui.InputModuleEnabled) return false;
        var hit = HitTest(name);
        return hit.Clicks && IsInTree(hit.Button!.SceneObject, Find(name));
    }

    /// <summary>Pointer down on the object's centre, up on the next frame; fails unless the tap clicks that object's button.</summary>
    public void Tap(string name)
    {
        var hit = HitTest(name);
        Assert.True(World.Ui.InputModuleEnabled, $"Tap on '{name}' would miss: UI input is off");
        Assert.True(CanTap(name), $"Tap on '{name}' would miss: {hit.Miss ?? "it reaches " + hit.Button?.SceneObject.Name}");
        var screen = UiSystem.CanvasToScreen(Centre(name), World.Input.ScreenSize, Canvas.DefaultResolution);
        Finger.Press(screen);
        Host.Frame();
        Finger.Release();
        Host.Frame();
    }

    /// <summary>
    /// Runs until the named button has taken taps for a few frames with no guarded modification about (one that
    /// is just starting switches UI input off under the finger), then taps it.
    /// </summary>
    public void TapWhenReady(string name, double timeoutSeconds = 30)
    {
        var steady = 0;
        RunUntil(() => (steady = CanTap(name) && !CloudSaveSystem.inTransaction && !DataSyncBuffer.synchronizing ? steady + 1 : 0) >= 3, timeoutSeconds, $"'{name}' to take a tap");
        Tap(name);
    }

    /// <summary>Runs until no guarded modification runs and the synchronisation overlay is off.</summary>
    public void RunUntilSynced(double timeoutSeconds = 30)
    {
        // A modification just started marks itself a frame later, so the quiet must last a few frames.
        var steady = 0;
        RunUntil(() => (steady = !CloudSaveSystem.inTransaction && !DataSyncBuffer.synchronizing ? steady + 1 : 0) >= 3, timeoutSeconds, "the synchronisation to end");
    }

    /// <summary>Starts the game afresh on the same data folder, as a relaunch of the app.</summary>
    public GameHarness Restart()
    {
        EndWorld();
        return new GameHarness(configure, seed, DataFolder, null, expectedErrors);
    }

    public void Dispose()
    {
        try
        {
            EndWorld();
        }
        finally
        {
            DeleteFolder();
        }
    }

    private void DeleteFolder()
    {
        if (!ownsFolder) return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
    }

    private void EndWorld()
    {
        Session.Dispose();
        // The ended world's single components must not linger in the statics for the next test's world.
        GameStatics.ResetAll();
        var unexpected = everything.Entries
            .Where(e => e.Level == LogLevel.Error && !expectedErrors.Any(text => e.Text.Contains(text, StringComparison.Ordinal)))
            .Select(e => e.Text)
            .ToArray();
        if (unexpected.Length > 0) Assert.Fail("The game logged errors the test did not expect:\n" + string.Join("\n", unexpected));
    }

    private static string WriteConfig(string shipped, string folder, object changes)
    {
        var document = JObject.Parse(File.ReadAllText(shipped));
        // A list given here replaces the shipped one instead of being appended to it.
        document.Merge(JObject.FromObject(changes), new JsonMergeSettings { MergeArrayHandling = MergeArrayHandling.Replace });
        var path = Path.Combine(folder, "test-remote-config.json");
        File.WriteAllText(path, document.ToString());
        return path;
    }

    private System.Numerics.Vector2 Centre(string name) =>
        (Find(name).GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{name}' is not a UI object.")).GetCanvasRect().Center;

    private static bool IsInTree(SceneObject node, SceneObject root)
    {
        for (var current = node; current != null; current = current.Parent)
            if (ReferenceEquals(current, root)) return true;
        return false;
    }
}

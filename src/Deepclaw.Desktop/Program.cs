using System.Globalization;
using Deepclaw.Driver;
using Deepclaw.Hosting;
using Deepclaw.Desktop.Window;
using Deepclaw.Engine.Diagnostics;
using Deepclaw.Engine.Platform;
using Deepclaw.Engine.Timing;
using Deepclaw.Game.Flow;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Settings;

namespace Deepclaw.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        Run(args, Console.In, Console.Out, Console.Error, Environment.GetEnvironmentVariable, DeepclawGame.Definition, DriverExtensions.OfGame);

    internal static int Run(IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter error, Func<string, string?> environment, GameDefinition game,
        Func<GameSession, IEnumerable<IDriverExtension>> driverExtensions)
    {
        var line = CommandLine.Parse(args, out var problem);
        if (line == null)
        {
            error.WriteLine(problem);
            error.WriteLine(CommandLine.Usage);
            return ExitStatus.ScriptError;
        }
        if (line.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return ExitStatus.Finished;
        }
        if (line.Replay != null) return ReplayCommand.Run(line.Replay, line.Headless, output, error);
        var scripted = line.Script != null;
        SettingsLoadResult loaded;
        try
        {
            // A script gets a fresh data folder unless one is named: runs never share state by accident.
            loaded = SettingsLoader.Load(line.SettingArguments, environment, scripted ? NewTemporaryFolder() : null);
        }
        catch (SettingsException e)
        {
            error.WriteLine(e.Message);
            return ExitStatus.ScriptError;
        }
        if (loaded.RemainingArguments.Count > 0)
        {
            error.WriteLine($"unknown setting {loaded.RemainingArguments[0]}");
            error.WriteLine(CommandLine.Usage);
            return ExitStatus.ScriptError;
        }
        var seed = line.Seed ?? Random.Shared.Next();
        GameLauncher launcher;
        try
        {
            launcher = new GameLauncher(new LaunchOptions
            {
                Services = loaded.Settings,
                Seed = seed,
                ManualClock = scripted ? new ManualClock() : null,
            }, game);
        }
        catch (SettingsException e)
        {
            error.WriteLine(e.Message);
            return ExitStatus.ScriptError;
        }
        if (!scripted) return Play(launcher, output, error);

        output.WriteLine($"data folder: {launcher.Options.DataDirectory}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed: {seed}"));
        output.Flush();
        TextReader script;
        try
        {
            script = line.Script == "-" ? input : new StringReader(DataFiles.ReadText(line.Script!, ScriptLimit));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"--script {line.Script}: cannot be read ({e.Message})");
            return ExitStatus.ScriptError;
        }
        using (script == input ? null : script)
        {
            if (line.Headless) return Guarded(error, () => new ScriptDriver(launcher, output, new HeadlessView(), line.ScreenshotDirectory, driverExtensions).Run(script));
            // The script's frames run on its manual clock: the window draws them as fast as it can, not at the display's pace.
            // It opens while the game starts (see ScriptDriver).
            using var window = GameWindow.Prepare(new WindowSettings { TargetFramesPerSecond = 0, VSync = false }, error);
            if (window == null) return ExitStatus.CannotStart;
            // The keys work under a script too (a person may check them in the window); the window's focus does
            // not pause a script's run, so a script plays the same whatever window has the focus.
            BindKeys(window);
            return Guarded(error, () => new ScriptDriver(launcher, output, new WindowView(window), line.ScreenshotDirectory, driverExtensions).Run(script));
        }
    }

    /// <summary>A person plays in the window in real time.</summary>
    private static int Play(GameLauncher launcher, TextWriter output, TextWriter error)
    {
        // The window keeps its placement in the data folder: the folder is checked before the window opens.
        var refused = Guarded(error, () =>
        {
            DataFolderCheck.Check(launcher.Options.DataDirectory);
            return ExitStatus.Finished;
        });
        if (refused != ExitStatus.Finished) return refused;
        // It opens while the game starts (see WindowHost).
        using var window = GameWindow.Prepare(new WindowSettings { PlacementFile = Path.Combine(launcher.Options.DataDirectory, WindowPlacement.FileName) }, error);
        if (window == null) return ExitStatus.CannotStart;
        BindKeys(window);
        window.Away = _ => PauseKey.WindowAway();
        return Guarded(error, () => WindowHost.Run(window, launcher, [new ConsoleLogSink(output)], url => SystemUrlOpener.Open(url, error.WriteLine)));
    }

    private static void BindKeys(GameWindow window)
    {
        window.Back = _ => BackKey.Press();
        window.Pause = _ => PauseKey.Press();
        window.Accept = EnterKey.Press;
    }

    /// <summary>A data folder the game cannot use, or a window that cannot open, ends the launch with one clear line, not a stack trace.</summary>
    private static int Guarded(TextWriter error, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (Exception e) when (e is RemoteConfigException or SettingsException or DataFolderInUseException or WindowUnavailableException or DataFileException)
        {
            error.WriteLine(e.Message);
            return e is DataFolderInUseException or WindowUnavailableException ? ExitStatus.CannotStart : ExitStatus.ScriptError;
        }
    }

    /// <summary>The longest script read from a file: thousands of times any script written by hand.</summary>
    private const int ScriptLimit = 4 * 1024 * 1024;

    private static string NewTemporaryFolder() =>
        Path.Combine(Path.GetTempPath(), "deepclaw-" + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal));
}

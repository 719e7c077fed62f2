using System.Globalization;
using Deepclaw.Desktop.Driver;
using Deepclaw.Desktop.Hosting;
using Deepclaw.Game;
using Deepclaw.Game.Scene;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Settings;

namespace Deepclaw.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        Run(args, Console.In, Console.Out, Console.Error, Environment.GetEnvironmentVariable, ProductGame);

    /// <summary>The game this executable ships.</summary>
    internal static GameDefinition ProductGame { get; } = new(
        GameStatics.ResetAll,
        static session =>
        {
            GameScene.Build(session.World, session.Services, new GameOptions { DevelopmentMode = session.Options.DevelopmentMode });
            session.AddDriverExtension(new GameFlowDriverExtension());
        });

    internal static int Run(IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter error, Func<string, string?> environment, GameDefinition game)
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
        var launcher = new GameLauncher(new LaunchOptions
        {
            Services = loaded.Settings,
            Seed = seed,
            DevelopmentMode = scripted || loaded.Settings.DevelopmentLogging,
        }, game);
        if (!scripted)
        {
            error.WriteLine("The window is not part of this build yet; play a script with --headless --script FILE.");
            return ExitStatus.CannotStart;
        }

        output.WriteLine($"data folder: {launcher.Options.DataDirectory}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed: {seed}"));
        output.Flush();
        TextReader script;
        try
        {
            script = line.Script == "-" ? input : File.OpenText(line.Script!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"--script {line.Script}: cannot be read ({e.Message})");
            return ExitStatus.ScriptError;
        }
        using (script == input ? null : script)
        {
            if (!line.Headless)
            {
                error.WriteLine("The window is not part of this build yet; add --headless to play the script without one.");
                return ExitStatus.CannotStart;
            }
            try
            {
                return new ScriptDriver(launcher, output, new HeadlessView(), line.ScreenshotDirectory).Run(script);
            }
            catch (Exception e) when (e is RemoteConfigException or DataFolderInUseException)
            {
                error.WriteLine(e.Message);
                return e is RemoteConfigException ? ExitStatus.ScriptError : ExitStatus.CannotStart;
            }
        }
    }

    private static string NewTemporaryFolder() =>
        Path.Combine(Path.GetTempPath(), "deepclaw-" + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal));
}

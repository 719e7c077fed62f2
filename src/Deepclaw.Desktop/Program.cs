using System.Globalization;
using Deepclaw.Desktop.Driver;
using Deepclaw.Desktop.Hosting;
using Deepclaw.Engine.Platform;

namespace Deepclaw.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.In, Console.Out, Console.Error, ProductGame);

    /// <summary>The game this executable ships.</summary>
    internal static GameDefinition ProductGame { get; } = new(static () => { }, static _ => { });

    internal static int Run(IReadOnlyList<string> args, TextReader input, TextWriter output, TextWriter error, GameDefinition game)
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
        var remoteConfig = line.RemoteConfig == null ? null : RemoteConfigFile.Read(line.RemoteConfig, out problem);
        if (line.RemoteConfig != null && remoteConfig == null)
        {
            error.WriteLine(problem);
            return ExitStatus.ScriptError;
        }
        if (line.Script == null)
        {
            error.WriteLine("The window is not part of this build yet; play a script with --headless --script FILE.");
            return ExitStatus.NoDisplay;
        }

        var dataDirectory = line.DataDirectory ?? Directory.CreateTempSubdirectory("deepclaw-").FullName;
        var seed = line.Seed ?? Random.Shared.Next();
        output.WriteLine($"data folder: {Path.GetFullPath(dataDirectory)}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed: {seed}"));
        output.Flush();
        var launcher = new GameLauncher(new LaunchOptions
        {
            DataDirectory = Path.GetFullPath(dataDirectory),
            Seed = seed,
            DevelopmentLogging = true,
            RemoteConfig = remoteConfig,
            Settings = line.Settings,
        }, game);

        TextReader script;
        try
        {
            script = line.Script == "-" ? input : File.OpenText(line.Script);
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
                return ExitStatus.NoDisplay;
            }
            return new ScriptDriver(launcher, output, new HeadlessView(), line.ScreenshotDirectory).Run(script);
        }
    }
}

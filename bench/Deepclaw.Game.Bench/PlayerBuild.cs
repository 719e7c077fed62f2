using System.Diagnostics;

namespace Deepclaw.Game.Bench;

/// <summary>
/// The build players install (the README's publish command), made once into a temporary folder, so launches
/// are measured as players start the game and not as a development build that compiles itself first.
/// </summary>
internal static class PlayerBuild
{
    public static string Publish()
    {
        var root = RepositoryRoot();
        var output = Path.Combine(Path.GetTempPath(), "deepclaw-bench-player-build");
        Run("dotnet", "publish", Path.Combine(root, "src", "Deepclaw.Desktop"), "-p:PublishProfile=Player", "-o", output);
        var program = Path.Combine(output, OperatingSystem.IsWindows() ? "Deepclaw.Desktop.exe" : "Deepclaw.Desktop");
        return File.Exists(program) ? program : throw new InvalidOperationException($"The publish made no {program}.");
    }

    /// <summary>Runs a program to its end; its output is read and dropped, a failure is thrown with what it said.</summary>
    public static void Run(string program, params string[] arguments) => Run(program, null, arguments);

    public static void Run(string program, IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} ended with status {process.ExitCode}: {error.Result}{output}");
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Deepclaw.slnx"))) return folder.FullName;
        throw new InvalidOperationException("The benchmark runs outside the game's source tree; the player build cannot be made.");
    }
}

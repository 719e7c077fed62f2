using System.Diagnostics;

namespace Deepclaw.Scripts.Tests;

/// <summary>
/// A scratch copy of the repository's scripts, run by bash with a PATH of its own: a few real tools and the
/// stand-ins a test writes for the programs a script calls (apt-get, sudo, dotnet...). Each stand-in logs its
/// call to a file the run returns, so a test sees what the script ran without anything being installed.
/// </summary>
public sealed class ScriptSandbox : IDisposable
{
    /// <summary>The real tools the scripts use besides the programs a test stands in for.</summary>
    private static readonly string[] Tools = ["cat", "dirname", "env", "grep", "mktemp", "rm", "sed", "sort", "tail", "tee"];

    /// <summary>
    /// Held while a file is open for writing and while a process is started. A process forked by one test while
    /// another test writes a stand-in keeps that file open for writing until it execs, and Linux refuses to run
    /// a file open for writing anywhere ("Text file busy"): the other test's script then fails to run it.
    /// </summary>
    private static readonly Lock Gate = new();

    private readonly string root = Directory.CreateTempSubdirectory("deepclaw-scripts-").FullName;

    public ScriptSandbox()
    {
        Directory.CreateDirectory(Bin);
        Directory.CreateDirectory(Scripts);
        foreach (var tool in Tools) File.CreateSymbolicLink(Path.Combine(Bin, tool), FindProgram(tool));
    }

    /// <summary>The sandbox's own repository folder, holding scripts/.</summary>
    public string Repository => Path.Combine(root, "repo");

    private string Scripts => Path.Combine(Repository, "scripts");

    private string Bin => Path.Combine(root, "bin");

    private string CallLog => Path.Combine(root, "calls.log");

    /// <summary>Copies the repository's scripts/<paramref name="name"/> into the sandbox.</summary>
    public void CopyScript(string name)
    {
        lock (Gate) File.Copy(Path.Combine(RepositoryRoot(), "scripts", name), Path.Combine(Scripts, name));
    }

    public void WriteScriptsFile(string name, string text)
    {
        lock (Gate) File.WriteAllText(Path.Combine(Scripts, name), text);
    }

    /// <summary>A program on the sandbox's PATH: a bash script with <paramref name="body"/>, which may log with <c>log "..."</c>.</summary>
    public void StandIn(string program, string body) => WriteExecutable(Path.Combine(Bin, program), body);

    public void RemoveStandIn(string program) => File.Delete(Path.Combine(Bin, program));

    /// <summary>A script in the sandbox's scripts/ folder, standing in for the repository's own.</summary>
    public void StandInScript(string name, string body) => WriteExecutable(Path.Combine(Scripts, name), body);

    public ScriptRun Run(string script, IReadOnlyDictionary<string, string>? environment = null, params string[] arguments)
    {
        var start = new ProcessStartInfo(Bash) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(Scripts, script));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment.Clear();
        start.Environment["PATH"] = Bin;
        start.Environment["HOME"] = root;
        start.Environment["CALLS"] = CallLog;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Start(start);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var calls = File.Exists(CallLog) ? File.ReadAllLines(CallLog) : [];
        File.Delete(CallLog);
        return new ScriptRun(process.ExitCode, output, error.Result, calls);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static string Bash { get; } = FindProgram("bash");

    /// <summary>Forks while no file is open for writing (see <see cref="Gate"/>).</summary>
    private static Process Start(ProcessStartInfo start)
    {
        lock (Gate) return Process.Start(start)!;
    }

    private static void WriteExecutable(string path, string body)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The scripts are bash scripts, for Linux.");
        lock (Gate)
        {
            File.WriteAllText(path, $"#!{Bash}\nlog() {{ echo \"$*\" >>\"$CALLS\"; }}\n{body}\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static string FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists) ?? throw new InvalidOperationException($"{name} is not on this machine's PATH.");

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Deepclaw.slnx"))) return folder.FullName;
        throw new InvalidOperationException("This does not run inside the repository (no Deepclaw.slnx above it).");
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace Deepclaw.EndToEnd.Tests;

/// <summary>
/// The game's executable playing a script from its standard input against a game server: the test sends
/// lines and reads what the game printed for them, pausing in real time where the server's clock matters.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private static readonly Regex EarnedLine = new(@"Earned change (\w+): (\S+) (-?\d+) coins");
    private static readonly Regex StoredLine = new(@"Earned change (\w+) stored \(");

    private readonly Process process;
    private readonly StringBuilder transcript = new();
    private int marks;

    private GameProcess(Process process) => this.process = process;

    /// <summary>Everything the game printed so far.</summary>
    public string Transcript => transcript.ToString();

    public static GameProcess Start(string server, string dataFolder, int seed = 3, params string[] settings) =>
        StartWith(dataFolder, seed, ["--backend", "remote", "--server", server, .. settings]);

    /// <summary>The game with its embedded services: everything it keeps is in the data folder.</summary>
    public static GameProcess StartEmbedded(string dataFolder, int seed = 3) => StartWith(dataFolder, seed, []);

    private static GameProcess StartWith(string dataFolder, int seed, string[] settings)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] arguments = [Path.Combine(AppContext.BaseDirectory, "Deepclaw.Desktop.dll"), "--headless", "--script", "-", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dataFolder, .. settings];
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        var game = new GameProcess(process);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (game.transcript) game.transcript.AppendLine("stderr: " + e.Data);
        };
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Sends the script lines and returns what the game printed for them; the game ending meanwhile fails the test.</summary>
    public IReadOnlyList<string> Send(string lines)
    {
        var mark = "# mark " + ++marks;
        foreach (var line in lines.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) process.StandardInput.WriteLine(line);
        process.StandardInput.WriteLine(mark);
        process.StandardInput.Flush();
        var printed = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            lock (transcript) transcript.AppendLine(line);
            if (line == "> " + mark) return printed;
            printed.Add(line);
            if (line.StartsWith("until timed out", StringComparison.Ordinal) || line.StartsWith("expect failed", StringComparison.Ordinal) || line.StartsWith("script error", StringComparison.Ordinal))
                Assert.Fail("The game's script stopped: " + line + "\n" + Transcript);
        }
        process.WaitForExit();
        Assert.Fail($"The game ended (status {process.ExitCode}) before the script did:\n{Transcript}");
        return printed;
    }

    /// <summary>
    /// Plays runs until one pays (the script's <paramref name="afterRun"/> follows each), leaving the game at that
    /// run's game over: what a run pays depends on the seed the server issues, and only a run that paid is
    /// offered the triple. Runs that paid nothing go back to the menu (collecting a pop-up gift that opens there).
    /// </summary>
    public void PlayUntilPaid(string afterRun = "")
    {
        for (var run = 0; run < 8; run++)
        {
            Send(GameScripts.PlayRun + afterRun);
            if (Dump().Value<long?>("runCoins") > 0) return;
            Send(GameScripts.DeclineAndBack);
            CollectPopupGiftIfShown();
        }
        throw new InvalidOperationException("Eight runs in a row paid nothing.\n" + Transcript);
    }

    /// <summary>Collects the pop-up gift as it stands if it opened at this return to the menu; true when it did.</summary>
    public bool CollectPopupGiftIfShown()
    {
        if (Dump()["active"]?.Values<string>().Contains("PopupGift.claimButton") != true) return false;
        Send(GameScripts.CollectPopupGift);
        return true;
    }

    public JObject Dump()
    {
        var line = Assert.Single(Send("dump"), l => l.StartsWith("dump ", StringComparison.Ordinal));
        return JObject.Parse(line["dump ".Length..]);
    }

    /// <summary>The log lines the game printed since the start that contain the text.</summary>
    public IEnumerable<string> Logged(string text) => Transcript.Split('\n').Where(l => l.StartsWith("[t=", StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));

    /// <summary>The player this installation signed in as.</summary>
    public string Player => Dump()["cloud"]!.Value<string>("user")!;

    /// <summary>The coins the game journaled as earned, by journal id, in the order earned.</summary>
    public IReadOnlyList<(string Id, string Kind, long Coins)> Earned() =>
        Logged("Earned change ").Select(l => EarnedLine.Match(l)).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value, long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();

    /// <summary>The journal ids the game saw stored.</summary>
    public IReadOnlyList<string> Stored() =>
        Logged("Earned change ").Select(l => StoredLine.Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    /// <summary>Ends the script; the game quits and its status is returned.</summary>
    public int Quit()
    {
        process.StandardInput.WriteLine("quit");
        process.StandardInput.Close();
        while (process.StandardOutput.ReadLine() is { } line) lock (transcript) transcript.AppendLine(line);
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

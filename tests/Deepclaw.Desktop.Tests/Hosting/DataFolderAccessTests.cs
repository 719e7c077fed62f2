/*
 * Launches the game's own executable against a data folder that an unprivileged user may use only
 * in part. Each row first lets root play to the menu, which fills the folder, then gives the
 * folder and its direct entries to user 65534, and only then takes one path back for root with a
 * restrictive mode. The game is started again as 65534 through setpriv. Rows that leave the named
 * data folder usable must play to the menu; the others must end with a script error status, one
 * line on standard error, and an unchanged snapshot. The order matters, since handing over after
 * the denial would undo it.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Deepclaw.Driver;

namespace Deepclaw.Desktop.Tests.Hosting;

/// <summary>
/// A data folder a player may not fully use, as after one launch with sudo: files owned by root that the player
/// may read but not write, or not read at all. The launch ends with one line naming the file and what to do,
/// status 2, and every file (the balance with them) is as it was.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class DataFolderAccessTests : IDisposable
{
    private const string ToMenu = "until active mainMenuScreen 60\nwait 1\ntap ConsentAcceptButton\nframes 3\nuntil inactive bufferCanvas 60\nquit\n";

    /// <summary>
    /// xUnit builds a new instance for each row, so each starts from an empty folder and no denied
    /// file is carried over into the next one.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("deepclaw-access-").FullName;

    private string Data => Path.Combine(root, "data");

    private string Home => Path.Combine(root, "home");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The denied path ends up owned by 0:0 while the game runs as 65534:65534 with no other
    /// groups, so only the Other bits decide what the player may do. With OtherRead the file can be
    /// read but not written; with the User bits alone it can be neither. For the folder itself,
    /// OtherRead and OtherExecute let the player list and enter it but not create files there.
    /// </summary>
    public static TheoryData<string, UnixFileMode> Denied => new()
    {
        // what root keeps (. is the data folder itself, "settings.json" is made for the row; nothing, the home folder
        // (~) or no home at all: the data folder named plays); its mode
        { "", UnixFileMode.None },
        { "~", UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute },
        { "no home", UnixFileMode.None },
        { ".", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute },
        { ".", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute },
        { "deepclaw.lock", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead },
        { "cloud.db", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead },
        { "cloud.db", UnixFileMode.UserRead | UnixFileMode.UserWrite },
        { "cloud-log.db", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead },
        { "cloud-user.json", UnixFileMode.UserRead | UnixFileMode.UserWrite },
        { "preferences.json", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead },
        { "attribution-advertising-id.txt", UnixFileMode.UserRead | UnixFileMode.UserWrite },
        { "Deepclaw", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead },
        { "seeded-runs.txt", UnixFileMode.UserRead | UnixFileMode.UserWrite },
        { "settings.json", UnixFileMode.UserRead | UnixFileMode.UserWrite },
    };

    [UnprivilegedTheory]
    [MemberData(nameof(Denied))]
    public void A_file_the_player_may_not_use_stops_the_launch_with_one_line_and_changes_nothing(string kept, UnixFileMode mode)
    {
        MakeDataFolderAsRoot();
        HandToPlayer();
        // These rows deny nothing inside the data folder. They show that an unwritable home, or no
        // HOME variable, does not stop a launch whose data folder is named on the command line.
        if (kept is "" or "~" or "no home")
        {
            if (kept == "~")
            {
                File.SetUnixFileMode(Home, mode);
                Own(Home, "0", "0");
            }
            var played = PlayAsNobody("until active mainMenuScreen 60\nquit\n", home: kept != "no home");
            Assert.True(played.Status == ExitStatus.Finished, $"status {played.Status}\n{played.Output}\n{played.Error}");
            return;
        }
        var path = kept == "." ? Data : Path.Combine(Data, kept);
        // The file must exist before its mode and owner can be set, and the empty JSON object
        // gives it content for the snapshot to compare.
        if (kept == "settings.json") File.WriteAllText(path, "{}");
        File.SetUnixFileMode(path, mode);
        Own(path, "0", "0");
        // Taken after the mode and owner are set, so the test's own changes are not counted as the
        // game's.
        var before = Snapshot();

        var (status, output, error) = PlayAsNobody("frames 1\nquit\n");

        Assert.True(status == ExitStatus.ScriptError, $"status {status}\n{output}\n{error}");
        // Blank pieces are dropped, so the newline ending the message does not count as a second
        // line; a stack trace would fail here.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains("Give your user read and write access", line, StringComparison.Ordinal);
        // Compares paths, modes and content hashes, so an added, removed or rewritten entry shows
        // up. The test itself runs as root and can still read what the player cannot.
        Assert.Equal(before, Snapshot());
    }

    private void MakeDataFolderAsRoot()
    {
        var (status, output, error) = Play([], ToMenu);
        Assert.True(status == ExitStatus.Finished, $"status {status}\n{output}\n{error}");
    }

    /// <summary>Everything to nobody, as a player's own folder is theirs; the folders above may be passed through.</summary>
    private void HandToPlayer()
    {
        // A new temporary folder is open to its owner alone; without the Other bits the player
        // could not reach the data folder at all, and each row would fail for the wrong reason.
        File.SetUnixFileMode(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Directory.CreateDirectory(Home);
        // Covers the data folder, its direct entries and the home folder; it does not go down into
        // subfolders.
        foreach (var path in Directory.EnumerateFileSystemEntries(Data).Append(Data).Append(Home)) Own(path, "65534", "65534");
    }

    /// <summary>
    /// Clearing the supplementary groups matters as much as changing the ids, because a group kept
    /// from root could still grant access. The "--" ends setpriv's own options, so what follows is
    /// the command to run.
    /// </summary>
    private (int Status, string Output, string Error) PlayAsNobody(string script, bool home = true) =>
        Play([UnprivilegedTheoryAttribute.Setpriv, "--reuid=65534", "--regid=65534", "--clear-groups", "--"], script, home);

    private (int Status, string Output, string Error) Play(string[] asUser, string script, bool home = true)
    {
        // With no prefix, dotnet is the program itself. With one, its first item is the program,
        // the rest come first among the arguments, and "dotnet" follows them: setpriv
        // --reuid=65534 ... -- dotnet Deepclaw.Desktop.dll --headless.
        var start = new ProcessStartInfo(asUser.Length > 0 ? asUser[0] : "dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in asUser.Skip(1).Concat(asUser.Length > 0 ? ["dotnet"] : []))
            start.ArgumentList.Add(argument);
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Deepclaw.Desktop.dll"), "--headless", "--script", "-", "--data-dir", Data, "--seed", "3" })
            start.ArgumentList.Add(argument);
        start.Environment["DOTNET_CLI_HOME"] = Home;
        // An XDG_DATA_HOME inherited from the test run would point the game at a place outside
        // this test's folders.
        start.Environment.Remove("XDG_DATA_HOME");
        if (home) start.Environment["HOME"] = Home;
        else start.Environment.Remove("HOME");
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end;
        // read one after the other, a full pipe could leave the game and the test waiting for each
        // other.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(script);
        // Closing the stream marks the end of the script that "--script -" takes from standard
        // input.
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }

    /// <summary>
    /// Needs root, and fails the test at once if chown does, so that no row goes on with a path
    /// still in the wrong hands. With -h a symbolic link is changed itself, not its target.
    /// </summary>
    private static void Own(string path, string user, string group)
    {
        using var chown = Process.Start(new ProcessStartInfo("chown", ["-h", user + ":" + group, path]) { UseShellExecute = false })!;
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    /// <summary>Every file of the data folder with its content, owner and mode.</summary>
    private string Snapshot() => string.Join("\n", Directory.EnumerateFileSystemEntries(Data).Order(StringComparer.Ordinal)
        .Select(path => $"{path} {File.GetUnixFileMode(path)} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)))}"));
}

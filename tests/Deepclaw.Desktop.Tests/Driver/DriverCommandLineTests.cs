/*
 * Runs the script driver in-process through Program.Run, with its input, output, error stream and
 * environment passed in, and judges it by exit status and text. The tests cover scripts from
 * standard input and from a file, where the data folder comes from, and the launches that must be
 * refused. One test calls CommandLine.Parse directly to see how words are divided between the
 * driver and the settings. The temporary folder usually serves as the data folder or holds it, and
 * Dispose deletes it after each test.
 */
using Deepclaw.Driver;
using Deepclaw.Hosting;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;
using Deepclaw.Services.Settings;

namespace Deepclaw.Desktop.Tests.Driver;

public sealed class DriverCommandLineTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepclaw-cli-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Answers null for every name, so variables set on the machine running the tests cannot change
    /// a result.
    /// </summary>
    private static string? NoEnvironment(string name) => null;

    /// <summary>
    /// The reader notes what had been flushed each time the driver asked for a line.
    /// SeenBeforeRead[n] is thus the output a person at a pipe would have before typing line n, and
    /// output left in a buffer would be missing from it.
    /// </summary>
    [Fact]
    public void StandardInputIsPlayedLineByLineWithTheOutputFlushedAfterEach()
    {
        var output = new DriverFlushWriter();
        var input = new DriverLineReader(["frames 1", "dump", "quit"], () => output.Flushed);
        var status = Program.Run(["--script", "-", "--headless", "--data-dir", folder, "--seed", "3"], input, output, TextWriter.Null, NoEnvironment, DriverDemoScene.Definition, DriverDemoScene.Extensions);

        Assert.Equal(ExitStatus.Finished, status);
        // One read per line: "quit" ends the run without asking for a fourth.
        Assert.Equal(3, input.SeenBeforeRead.Count);
        Assert.StartsWith($"data folder: {folder}\nseed: 3\n", input.SeenBeforeRead[0], StringComparison.Ordinal);
        // Log lines start with "[t=", so the part before the first of them must end with the echo
        // of the command.
        Assert.EndsWith("> frames 1\n", input.SeenBeforeRead[1].Split("[t=")[0], StringComparison.Ordinal);
        Assert.Contains("info: Stored taps 0", input.SeenBeforeRead[1], StringComparison.Ordinal);
        // The time 0.017 is the game's clock after the single frame that the first line played.
        Assert.Contains("\ndump {\"t\":0.017,", input.SeenBeforeRead[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// The input has no quit and no final line break; running out of lines also counts as a
    /// finished script.
    /// </summary>
    [Fact]
    public void WithoutADataFolderTheDriverMakesANewOneAndSaysWhere()
    {
        var output = new StringWriter();
        var status = Program.Run(["--headless", "--script", "-"], new StringReader("tap DemoButton"), output, TextWriter.Null, NoEnvironment, DriverDemoScene.Definition, DriverDemoScene.Extensions);

        Assert.Equal(ExitStatus.Finished, status);
        DriverRun.AssertOnlyExpectedErrors(output.ToString());
        var first = output.ToString().Split('\n')[0];
        Assert.StartsWith("data folder: ", first, StringComparison.Ordinal);
        // The new folder's path is known only from the first output line. It lies outside this
        // test's own folder, so Dispose would not remove it.
        var made = first["data folder: ".Length..];
        try
        {
            // Shows that the game really kept its data in the folder it announced.
            Assert.True(File.Exists(Path.Combine(made, GameLauncher.PreferencesFileName)));
        }
        finally
        {
            Directory.Delete(made, recursive: true);
        }
    }

    /// <summary>
    /// One tap makes the count 1, so expecting 2 fails on purpose. This shows that the file was
    /// played, that a failed expectation has its own status, and that the actual value is told.
    /// </summary>
    [Fact]
    public void AScriptFileIsPlayed()
    {
        var script = Path.Combine(folder, "tap.txt");
        File.WriteAllText(script, "tap DemoButton\nexpect text DemoCount = 2\n");
        var output = new StringWriter();
        var status = Program.Run(["--headless", "--script", script, "--data-dir", folder], TextReader.Null, output, TextWriter.Null, NoEnvironment, DriverDemoScene.Definition, DriverDemoScene.Extensions);

        Assert.Equal(ExitStatus.ExpectFailed, status);
        DriverRun.AssertOnlyExpectedErrors(output.ToString());
        Assert.EndsWith("expect failed: text DemoCount = 2 (actual \"1\")\n", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Command lines with a part of the message each must give. A word starting with "--" is not
    /// accepted as the value of --script, so "--script --headless" lacks one. /dev/zero never ends,
    /// and its row shows that reading stops at 4,194,304 bytes (4 MiB).
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--headless"], "--headless needs --script" },
        { ["--script"], "--script needs a value" },
        { ["--script", "--headless"], "--script needs a value" },
        { ["--seed", "many", "--headless", "--script", "-"], "--seed 'many' is not a whole number" },
        { ["stray"], "unexpected argument 'stray'" },
        { ["--headless", "--script", "/nonexistent/script.txt"], "--script /nonexistent/script.txt: cannot be read" },
        { ["--remote-config", "/nonexistent/config.json", "--headless", "--script", "-"], "cannot be read" },
        { ["--headless", "--script", "/dev/zero"], "--script /dev/zero: cannot be read (/dev/zero holds more than the 4194304 bytes the game reads of it, or it is a device that never ends" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadCommandLineIsRefusedWithStatusTwo(string[] args, string message)
    {
        var error = new StringWriter();
        var status = Program.Run(args, new StringReader(""), TextWriter.Null, error, NoEnvironment, DriverDemoScene.Definition, DriverDemoScene.Extensions);
        Assert.Equal(ExitStatus.ScriptError, status);
        // Looks for a part only, since the error stream may hold more than the message.
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Three rows are not JSON objects: an array, a text cut off midway and a bare string. The
    /// fourth is an object but with a key the configuration does not know, and it is refused just
    /// the same.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", ExitStatus.ScriptError, "was refused: it holds a JSON array, not a JSON object")]
    [InlineData("{\"Data\": ", ExitStatus.ScriptError, "was refused: it is not valid JSON")]
    [InlineData("\"text\"", ExitStatus.ScriptError, "was refused: it holds a JSON text, not a JSON object")]
    [InlineData("{\"StartCurrency\": 5}", ExitStatus.ScriptError, "\"StartCurrency\" is not a key of the configuration")]
    public void TheRemoteConfigurationMustBeAJsonObject(string content, int expected, string message)
    {
        var file = Path.Combine(folder, "config.json");
        File.WriteAllText(file, content);
        var error = new StringWriter();
        var status = Program.Run(["--remote-config", file, "--headless", "--script", "-", "--data-dir", folder], new StringReader("frames 1"), TextWriter.Null, error, NoEnvironment, DriverDemoScene.Definition, DriverDemoScene.Extensions);
        Assert.Equal(expected, status);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// --headless, --seed and --script are taken out, and the rest keeps its order for the
    /// settings. "--ad-fill=off" is split in two because SettingsLoader matches a flag as a whole
    /// word followed by its value. A leading minus does not stop "-4" or "-30" from being values.
    /// </summary>
    [Fact]
    public void OtherFlagsAreKeptInOrderForTheSettings()
    {
        var line = CommandLine.Parse(["--probe-url", "http://probe.local/", "--headless", "--ad-fill=off", "--seed", "-4", "--script", "s.txt", "--time-offset", "-30"], out var error);

        Assert.NotNull(line);
        Assert.Equal("", error);
        Assert.Equal(["--probe-url", "http://probe.local/", "--ad-fill", "off", "--time-offset", "-30"], line.SettingArguments);
        Assert.Equal(-4, line.Seed);
        Assert.Equal("s.txt", line.Script);
        Assert.True(line.Headless);
    }

    /// <summary>
    /// Bad launch inputs: the command-line words after the script flags (DATA stands for the data folder), an
    /// environment variable (NAME=VALUE, or empty), what the data folder holds beforehand ("name/" a folder,
    /// "name=text" a file, "name->path" a symbolic link, "name~N" a sparse file of N bytes; "the data folder is a
    /// file" makes DATA a file, and "/dev/null" is used as it is), and the one line the launch must end with.
    /// </summary>
    public static TheoryData<string[], string, string, string> BadInputs => new()
    {
        { ["--data-dir", "DATA", "--no-such-setting", "x"], "", "", "unknown setting --no-such-setting" },
        { ["--data-dir", "DATA", "--ad-fill", "maybe"], "", "", "The value \"maybe\" of the flag --ad-fill was refused" },
        { ["--data-dir", "DATA", "--probe-url", "not an address"], "", "", "The value \"not an address\" of the flag --probe-url was refused" },
        { ["--data-dir", "DATA", "--time-offset", "1e308"], "", "", "The value \"1e308\" of the flag --time-offset was refused: the clock may be moved at most 3155760000 seconds" },
        { ["--data-dir", "DATA", "--time-offset", "-1e12"], "", "", "The value \"-1e12\" of the flag --time-offset was refused" },
        { ["--data-dir", "DATA", "--time-offset", "soon"], "", "", "The value \"soon\" of the flag --time-offset was refused: a number is expected" },
        { ["--data-dir", "DATA"], "DEEPCLAW_TIME_OFFSET=1e308", "", "The value \"1e308\" of the environment variable DEEPCLAW_TIME_OFFSET was refused" },
        { ["--data-dir", ""], "", "", "The value \"\" of the flag --data-dir was refused: a folder path is expected" },
        { ["--data-dir", "DATA"], "", "the data folder is a file", "is a file, not a folder" },
        { ["--data-dir", "/dev/null"], "", "", "The data folder /dev/null is a file, not a folder" },
        { ["--data-dir", "DATA"], "", "cloud.db/", "holds a folder cloud.db where the game keeps a file" },
        { ["--data-dir", "DATA"], "", "cloud-log.db/", "holds a folder cloud-log.db where the game keeps a file" },
        { ["--data-dir", "DATA"], "", "cloud-user.json/", "holds a folder cloud-user.json where the game keeps a file" },
        { ["--data-dir", "DATA"], "", "preferences.json/", "holds a folder preferences.json where the game keeps a file" },
        { ["--data-dir", "DATA"], "", "Deepclaw/", "holds a folder Deepclaw where the game keeps a file" },
        { ["--data-dir", "DATA"], "", "settings.json=[1", "is not a JSON object" },
        { ["--data-dir", "DATA"], "", "settings.json={\"NoSuchKey\": 1}", "has the unknown setting \"NoSuchKey\"" },
        { ["--data-dir", "DATA", "--remote-config", "DATA/../none.json"], "", "", "cannot be read" },
        { ["--data-dir", "DATA", "--remote-config", "DATA/../config.json"], "", "../config.json={\"foo\": 1}", "\"foo\" is not a key of the configuration" },
        { ["--data-dir", "DATA", "--remote-config", "DATA/../config.json"], "", "../config.json={\"TimeBetweenGifts\": \"x\"}", "\"TimeBetweenGifts\" must be a whole number" },
        { ["--data-dir", "DATA", "--remote-config="], "", "", "The value \"\" of the flag --remote-config was refused: a file path is expected" },
        { ["--data-dir", "DATA", "--remote-config", "DATA"], "", "", "was refused: it is a folder, not a file" },
        { ["--data-dir", "DATA", "--remote-config", "/dev/zero"], "", "", "The configuration file /dev/zero cannot be read: /dev/zero holds more than" },
        { ["--data-dir", "DATA/" + new string('d', 300) + "/" + new string('e', 300)], "", "", "is too long" },
        { ["--data-dir", "DATA"], "", "settings.json->/dev/zero", "The settings file DATA/settings.json was refused: DATA/settings.json holds more than the 1048576 bytes" },
        { ["--data-dir", "DATA"], "", "settings.json~1073741824", "The settings file DATA/settings.json was refused: DATA/settings.json holds more than the 1048576 bytes" },
        { ["--data-dir", "DATA"], "", "preferences.json->/dev/urandom", "The file DATA/preferences.json is not a plain file (it leads to a device that never ends" },
        { ["--data-dir", "DATA"], "", "cloud-user.json->/dev/zero", "The file DATA/cloud-user.json is not a plain file" },
        { ["--data-dir", "DATA"], "", "Deepclaw->/dev/zero", "The file DATA/Deepclaw is not a plain file" },
        { ["--data-dir", "DATA"], "", "cloud.db->/dev/zero", "The file DATA/cloud.db is not a plain file" },
        { ["--data-dir", "DATA"], "", "pending-changes.json~314572800", "The file DATA/pending-changes.json is 314572800 bytes long, more than the 268435456 the game reads of it" },
        { ["--data-dir", "DATA"], "", "attribution-advertising-id.txt~2097152", "The file DATA/attribution-advertising-id.txt is 2097152 bytes long" },
        { ["--data-dir", "DATA"], "", "seeded-runs.txt->/dev/zero", "The file DATA/seeded-runs.txt is not a plain file" },
        { ["--data-dir", "DATA"], "", "cloud.db->/nonexistent/cloud.db", "The file DATA/cloud.db is a link to /nonexistent/cloud.db, which is not there" },
        { ["--data-dir", "DATA"], "", "deepclaw.lock->/nonexistent/deepclaw.lock", "The file DATA/deepclaw.lock is a link to /nonexistent/deepclaw.lock, which is not there" },
    };

    /// <summary>
    /// Each row prepares a data folder, launches once and checks three things: the status, the
    /// message on the first error line, and that the files are as they were. For example,
    /// "settings.json~1073741824" makes a settings file of 1 GiB, which must be refused for passing
    /// 1,048,576 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void ABadInputStopsTheLaunchWithOneLineNamingItAndLeavesTheDataFolderAlone(string[] words, string variable, string holds, string message)
    {
        var data = Path.Combine(folder, "data");
        if (holds == "the data folder is a file") File.WriteAllText(data, "not a folder");
        else
        {
            Directory.CreateDirectory(data);
            // The notations are tried in turn: trailing slash, "->", "~", "=". An empty text fits
            // none of them, since each split then yields a single part, and the data folder stays
            // empty.
            if (holds.EndsWith('/')) Directory.CreateDirectory(Path.Combine(data, holds));
            else if (holds.Split("->", 2) is [var link, var target]) File.CreateSymbolicLink(Path.Combine(data, link), target);
            else if (holds.Split('~', 2) is [var sparse, var size])
            {
                // The using closes the file at the end of this block, before the launch opens it.
                // SetLength gives the size without the test writing the content.
                using var file = File.Create(Path.Combine(data, sparse));
                file.SetLength(long.Parse(size, System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (holds.Split('=', 2) is [var name, var text]) File.WriteAllText(Path.Combine(data, name), text);
        }
        // Taken after the preparation, so a later difference can only come from the launch. It
        // covers the whole test folder, including a config.json that a row puts beside the data
        // folder.
        var before = Snapshot();
        var error = new StringWriter();

        // The data folder's real path takes the place of DATA in the words, as it does in the
        // expected message below. The variable is split at its first "=", and an empty one has no
        // second part, so every name then reads as unset.
        var status = Program.Run(["--headless", "--script", "-", .. words.Select(w => w.Replace("DATA", data, StringComparison.Ordinal))], new StringReader("frames 1"), TextWriter.Null, error,
            name => variable.Split('=', 2) is [var key, var value] && key == name ? value : null, DriverDemoScene.Definition, DriverDemoScene.Extensions);

        Assert.Equal(ExitStatus.ScriptError, status);
        var lines = error.ToString().TrimEnd().Split('\n');
        Assert.Contains(message.Replace("DATA", data, StringComparison.Ordinal), lines[0], StringComparison.Ordinal);
        // The message stands alone or is followed by exactly the usage text; a stack trace or a
        // second complaint would fail here.
        Assert.True(lines.Length == 1 || string.Join('\n', lines[1..]) == CommandLine.Usage.TrimEnd(), "more than one line: " + error);
        Assert.Equal(before, Snapshot());
    }

    /// <summary>Every path under the test folder with its kind and content (a link: where it leads; a large file: its length and time).</summary>
    private string Snapshot() => string.Join("\n", Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
        .Select(path => new FileInfo(path) switch
        {
            { LinkTarget: { } target } => path + "->" + target,
            _ when Directory.Exists(path) => path + "/",
            { Length: > 65536 } large => $"{path}~{large.Length} {large.LastWriteTimeUtc:O}",
            _ => path + "=" + File.ReadAllText(path),
        }));

    /// <summary>
    /// No --data-dir is given, so the folder can only have come from the variable. The preferences
    /// file shows that it was used and not just printed.
    /// </summary>
    [Fact]
    public void TheDataFolderMayComeFromTheEnvironment()
    {
        var output = new StringWriter();
        var status = Program.Run(["--headless", "--script", "-"], new StringReader("frames 1"), output, TextWriter.Null,
            name => name == "DEEPCLAW_DATA_DIR" ? folder : null, DriverDemoScene.Definition, DriverDemoScene.Extensions);
        Assert.Equal(ExitStatus.Finished, status);
        DriverRun.AssertOnlyExpectedErrors(output.ToString());
        Assert.StartsWith($"data folder: {folder}\n", output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, GameLauncher.PreferencesFileName)));
    }

    [Fact]
    public void ADataFolderInUseIsToldInOneLine()
    {
        var launcher = new GameLauncher(new LaunchOptions { Services = new ServiceSettings { DataFolder = folder } }, DriverDemoScene.Definition);
        // Keeps a first game running on the folder until the test method ends, so the launch below
        // meets a folder already in use. It is disposed before Dispose deletes the folder.
        using var running = launcher.Start(new HostParts { Clock = new ManualClock(), PointerSource = new ScriptedPointer() });
        var error = new StringWriter();
        var status = Program.Run(["--headless", "--script", "-", "--data-dir", folder], new StringReader("frames 1"), TextWriter.Null, error, NoEnvironment, DriverDemoScene.Definition, DriverDemoScene.Extensions);
        // A different status from a bad command line: the words are valid, but the game cannot
        // start.
        Assert.Equal(ExitStatus.CannotStart, status);
        // Dropping empty entries removes the piece after the final line break, so Single really
        // counts lines of text.
        var message = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(folder, message, StringComparison.Ordinal);
    }
}

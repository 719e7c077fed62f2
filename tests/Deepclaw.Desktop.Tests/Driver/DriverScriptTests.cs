/*
 * Plays short scripts against the demo scene through DriverRun.Play and checks the exit status,
 * the printed lines and the JSON dump. Play fails a test by itself when the game logs an error
 * that the test did not list, so a test that provokes one must pass expectedErrors. Time comes
 * from a manual clock that moves 1/60 s a frame, which is why exact times such as 0.017 can be
 * compared. Every run has its own data folder, deleted when the run is disposed.
 */
using System.Text.RegularExpressions;
using Deepclaw.Driver;
using Newtonsoft.Json.Linq;

namespace Deepclaw.Desktop.Tests.Driver;

public sealed partial class DriverScriptTests
{
    /// <summary>
    /// Pairs a script with the status it must end in. A script stops at its first failure or at
    /// quit: "quit" followed by a bad command still finishes, and a timed-out until keeps its
    /// status although an expect follows. The equals sign separates two kinds of failure: "expect
    /// text DemoCount 0" is malformed, while "expect text DemoCount =" is well formed, compares
    /// with an empty text and fails because the label shows 0. DemoPanel opens after about one
    /// second, so a limit of 0.5 times out and a limit of 2 does not.
    /// </summary>
    public static TheoryData<string, int> Statuses => new()
    {
        { "frames 3", ExitStatus.Finished },
        { "# only a comment\n\n", ExitStatus.Finished },
        { "quit\nno such command", ExitStatus.Finished },
        { "frames 2\njump 3", ExitStatus.ScriptError },
        { "frames many", ExitStatus.ScriptError },
        { "frames -1", ExitStatus.ScriptError },
        { "wait", ExitStatus.ScriptError },
        { "tap NoSuchObject", ExitStatus.ScriptError },
        { "tap", ExitStatus.ScriptError },
        { "press 1.5", ExitStatus.ScriptError },
        { "expect visible DemoPanel", ExitStatus.ScriptError },
        { "expect text DemoCount 0", ExitStatus.ScriptError },
        { "call DriverDemoGame", ExitStatus.ScriptError },
        { "call NoSuchType.Freeze", ExitStatus.ScriptError },
        { "call DriverDemoGame.NoSuchOperation", ExitStatus.ScriptError },
        { "demo shout", ExitStatus.ScriptError },
        { "until active Never 0.5", ExitStatus.UntilTimedOut },
        { "until active DemoPanel 0.5", ExitStatus.UntilTimedOut },
        { "until active DemoPanel 2\nexpect active DemoPanel", ExitStatus.Finished },
        { "expect active DemoPanel", ExitStatus.ExpectFailed },
        { "expect inactive DemoPanel\nexpect active DemoButton", ExitStatus.Finished },
        { "expect text DemoCount = 0", ExitStatus.Finished },
        { "expect text DemoCount =", ExitStatus.ExpectFailed },
        { "expect timescale = 1", ExitStatus.Finished },
        { "call DriverDemoGame.Freeze\nexpect timescale = 0", ExitStatus.Finished },
        { "expect active Never or text DemoCount = 0", ExitStatus.Finished },
        { "expect active Never or inactive DemoButton", ExitStatus.ExpectFailed },
        { "expect active DemoPanel\nframes 1", ExitStatus.ExpectFailed },
        { "until active Never 0.1\nexpect active DemoPanel", ExitStatus.UntilTimedOut },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void ExitStatusTellsHowTheScriptEnded(string script, int status)
    {
        using var run = DriverRun.Play(script);
        Assert.Equal(status, run.Status);
    }

    [Fact]
    public void ScriptErrorNamesTheLine()
    {
        using var run = DriverRun.Play("frames 1\n\n# a comment\ntap Nowhere\nframes 1");
        Assert.Equal("script error, line 4: unknown object name 'Nowhere'", run.Lines[^1]);
        // The search starts at the echo of the failing line because "> frames 1" rightly appears
        // before it. Were that echo missing, IndexOf would give -1, Skip would drop nothing, and
        // the first "> frames 1" would fail the check.
        Assert.DoesNotContain("> frames 1", run.Lines.Skip(Array.IndexOf(run.Lines, "> tap Nowhere")));
    }

    [Fact]
    public void TapNeedsAUiObject()
    {
        // SystemMaster is an object the driver can find, so the error is about its missing
        // rectangle and not about an unknown name.
        using var run = DriverRun.Play("tap SystemMaster");
        Assert.Equal(ExitStatus.ScriptError, run.Status);
        Assert.Equal("script error, line 1: 'SystemMaster' is not a UI object (it has no rectangle to tap)", run.Lines[^1]);
    }

    [Fact]
    public void EachLineIsEchoedBeforeTheLogLinesItCauses()
    {
        using var run = DriverRun.Play("frames 2\n  # settle\ntap DemoButton");
        var lines = run.Lines.ToList();
        Assert.Equal("> frames 2", lines[0]);
        // The first frame ends at 1/60 s, printed as 0.017. The lower bound of 1 also catches a
        // missing log line, for which IndexOf gives -1. The comment is echoed without its
        // indentation.
        Assert.InRange(lines.IndexOf("[t=0.017] info: Stored taps 0"), 1, lines.IndexOf("> # settle"));
        // Whatever is neither an echo nor the tap's own report must be a well-formed log line, so
        // stray output fails here.
        Assert.All(lines.Where(l => !l.StartsWith('>') && !l.StartsWith("tap ", StringComparison.Ordinal)), l => Assert.Matches(LogLine(), l));
        // The tap's frames are the 3rd and 4th: the click happens on the release frame.
        Assert.True(lines.IndexOf("> tap DemoButton") < lines.IndexOf("[t=0.067] info: Demo tapped 1"));
        // The report comes after the log lines of the tap's frames, because the outcome is known
        // only once the release frame has run.
        Assert.Equal("tap DemoButton: clicked DemoButton", lines[^1]);
    }

    [Fact]
    public void UntilRunsFramesUntilTheConditionHolds()
    {
        using var run = DriverRun.Play("until active DemoPanel\ndump");
        var ok = run.Line("until ok: active DemoPanel (after ");
        var dump = run.Dump();
        var t = (double)dump["t"]!;
        // The range leaves three frames of 1/60 s after the first second for the panel to appear.
        Assert.InRange(t, 1.0, 1.05);
        // The until is the first command, so the time it waited equals the world's time in the
        // dump.
        Assert.Equal($"until ok: active DemoPanel (after {t:0.000} s)", ok);
    }

    [Fact]
    public void UntilGivesUpAfterItsTimeOut()
    {
        // The trailing 0.5 is the time limit and 3 the expected text. The dump is never reached,
        // which is why the timeout message is the last line.
        using var run = DriverRun.Play("until text DemoCount = 3 0.5\ndump");
        Assert.Equal(ExitStatus.UntilTimedOut, run.Status);
        Assert.Equal("until timed out after 0.500 s: text DemoCount = 3 (actual \"0\")", run.Lines[^1]);
    }

    [Fact]
    public void UntilWaitsThirtySecondsByDefault()
    {
        // The thirty seconds are game time on the manual clock, 30 x 60 = 1800 frames.
        using var run = DriverRun.Play("until active Never");
        Assert.Equal("until timed out after 30.000 s: active Never (actual no object named 'Never')", run.Lines[^1]);
    }

    /// <summary>
    /// Each message repeats the condition and then gives what was found: a quoted text, a state, a
    /// number or the reason nothing could be read. With "or", the findings of both sides are joined
    /// by a semicolon in the order they were written.
    /// </summary>
    [Theory]
    [InlineData("text DemoCount = 5", "expect failed: text DemoCount = 5 (actual \"0\")")]
    [InlineData("active DemoPanel", "expect failed: active DemoPanel (actual inactive)")]
    [InlineData("inactive DemoButton", "expect failed: inactive DemoButton (actual active)")]
    [InlineData("text Backdrop = x", "expect failed: text Backdrop = x (actual no text label named 'Backdrop')")]
    [InlineData("timescale = 0.5", "expect failed: timescale = 0.5 (actual 1)")]
    [InlineData("log never said", "expect failed: log never said (actual no such line since the last log check)")]
    [InlineData("active Ghost or text DemoCount = 2", "expect failed: active Ghost or text DemoCount = 2 (actual no object named 'Ghost'; \"0\")")]
    public void ExpectFailureSaysWhatWasFound(string condition, string message)
    {
        using var run = DriverRun.Play("frames 1\nexpect " + condition);
        Assert.Equal(ExitStatus.ExpectFailed, run.Status);
        Assert.Equal(message, run.Lines[^1]);
    }

    /// <summary>
    /// A miss is a reported outcome and not a script error, so the script still finishes. Tapping
    /// the label DemoCount counts as a click on DemoButton, because the report names the button the
    /// tap reached and not the object that was asked for.
    /// </summary>
    [Theory]
    [InlineData("DemoButton", "clicked DemoButton", 1)]
    [InlineData("DemoCount", "clicked DemoButton", 1)]
    [InlineData("LockedButton", "missed ('LockedButton' is not interactable)", 0)]
    [InlineData("Backdrop", "missed ('Backdrop' is not a button)", 0)]
    [InlineData("DemoPanel", "missed ('DemoPanel' is not active)", 0)]
    public void TapReportsWhatTheHitTestReached(string name, string outcome, int taps)
    {
        using var run = DriverRun.Play($"frames 1\ntap {name}\ndump");
        Assert.Equal(ExitStatus.Finished, run.Status);
        // Line needs exactly one match; the echo starts with "> " and therefore does not count as
        // a second one.
        Assert.Equal($"tap {name}: {outcome}", run.Line("tap "));
        Assert.Equal(taps, (int)run.Dump()["demoTaps"]!);
    }

    [Fact]
    public void TapMissesWhileTheInputModuleIsOff()
    {
        // The expect at the end shows that the tap had no effect on the game, beyond the report
        // saying that it missed.
        using var run = DriverRun.Play("frames 1\ncall DriverDemoGame.SwitchOffInput\ntap DemoButton\nexpect text DemoCount = 0");
        Assert.Equal(ExitStatus.Finished, run.Status);
        Assert.Equal("tap DemoButton: missed (the input module is off)", run.Line("tap "));
    }

    [Fact]
    public void PressDragAndReleaseUseFractionsOfTheViewWidth()
    {
        // The view is 1080 wide, so 0.25 gives 270 and 0.5 gives 540. The release without a number
        // lets go where the drag ended, at 1080; the one with a number lets go at the place it
        // names, away from the press at 0.
        using var run = DriverRun.Play("frames 1\npress 0.25\nframes 1\ndrag 1\nrelease\nframes 1\npress 0\nframes 1\nrelease 0.5\nframes 1");
        // Cuts off the time and level up to the first ": ", leaving only the game's own text to
        // compare.
        Assert.Equal(
            ["Pointer down at 270", "Pointer up at 1080", "Pointer down at 0", "Pointer up at 540"],
            run.Lines.Where(l => l.Contains("Pointer", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void DumpIsOneJsonLineWithEngineAndExtensionFields()
    {
        using var run = DriverRun.Play("frames 5\ntap DemoButton\ndump");
        var dump = run.Dump();
        var names = dump.Properties().Select(p => p.Name).ToList();
        // Checks only the two ends of the field order: engine fields first, then at the end the
        // demo's field followed by the screen fields. What the services write lies in between and
        // is left open.
        Assert.Equal(["t", "frame", "timeScale"], names.Take(3));
        Assert.Equal(["demoTaps", "active", "labels"], names.TakeLast(3));
        // Five frames from the command plus the two a tap takes, one for the press and one for the
        // release.
        Assert.Equal(7, (int)dump["frame"]!);
        // The dump rounds time to three decimals: 7 / 60 = 0.11667 becomes 0.117.
        Assert.Equal(Math.Round(7 / 60.0, 3), (double)dump["t"]!);
        Assert.Equal(1f, (float)dump["timeScale"]!);
        Assert.Equal(1, (int)dump["demoTaps"]!);
        // Sorted; no inactive panel, no unnamed label, no object without a rectangle (the services add screens of their own).
        var active = dump["active"]!.Values<string>().ToList();
        Assert.Equal(active.Order(StringComparer.Ordinal), active);
        // Subset takes the larger set first, so the five demo objects must be present while others
        // may be there too.
        Assert.Subset(active.ToHashSet(), new HashSet<string?> { "Backdrop", "DemoButton", "DemoCanvas", "DemoCount", "LockedButton" });
        Assert.DoesNotContain("DemoPanel", active);
        Assert.DoesNotContain(UiObjects.DefaultName, active);
        Assert.DoesNotContain("SystemMaster", active);
        Assert.Equal(new JObject { ["DemoCount"] = "1" }, dump["labels"]);
    }

    [Fact]
    public void LogConditionOnlySeesLinesSinceTheLastLogCheck()
    {
        // A successful log check uses up the lines seen so far. The last condition would match the
        // same "Demo tapped 1" line if the first check had not already passed it; the expect on
        // DemoButton in between is no log check and changes nothing.
        using var run = DriverRun.Play("tap DemoButton\nexpect log Demo tapped 1\nexpect active DemoButton\nexpect log Demo tapped");
        Assert.Equal(ExitStatus.ExpectFailed, run.Status);
        Assert.Contains("expect ok: log Demo tapped 1", run.Lines);
        Assert.Equal("expect failed: log Demo tapped (actual no such line since the last log check)", run.Lines[^1]);
    }

    /// <summary>
    /// In "text DemoCount = 1" the number is the expected text, because the condition is not whole
    /// without it; in "text DemoCount = 1 2" the 1 completes the condition and the 2 is left as the
    /// time limit. Where the expected output ends in an opening bracket, it shows that the limit is
    /// no longer part of the condition.
    /// </summary>
    [Theory]
    [InlineData("until log Demo tapped 1 2", "until ok: log Demo tapped 1")]
    [InlineData("until text DemoCount = 1", "until ok: text DemoCount = 1 (")]
    [InlineData("until text DemoCount = 1 2", "until ok: text DemoCount = 1 (")]
    [InlineData("until timescale = 1", "until ok: timescale = 1 (")]
    [InlineData("until timescale = 1 5", "until ok: timescale = 1 (")]
    [InlineData("until active DemoPanel or text DemoCount = 1 3", "until ok: active DemoPanel or text DemoCount = 1 (")]
    public void UntilTakesATrailingNumberAsItsTimeOutOnlyAfterAWholeCondition(string until, string ok)
    {
        using var run = DriverRun.Play("tap DemoButton\n" + until);
        Assert.Equal(ExitStatus.Finished, run.Status);
        Assert.StartsWith(ok, run.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void CallRunsAnOperationOfTheLiveComponent()
    {
        // The exception thrown by Fail is logged as an error and the script carries on, so the
        // expect after it still runs. Without expectedErrors, DriverRun would fail the test for
        // that logged error. DoubleTaps turns the one tap into 2.
        using var run = DriverRun.Play("tap DemoButton\ncall DriverDemoGame.DoubleTaps\ncall DriverDemoGame.Fail\nexpect timescale = 1", expectedErrors: "call DriverDemoGame.Fail failed: ");
        Assert.Equal(ExitStatus.Finished, run.Status);
        Assert.Equal("call DriverDemoGame.DoubleTaps: returned 2", run.Line("call "));
        Assert.Contains(run.Lines, l => l.Contains("error: call DriverDemoGame.Fail failed: System.InvalidOperationException: demo failure", StringComparison.Ordinal));
    }

    [Fact]
    public void AwaitsOfTheSceneAndOfCallsResumeInTheNextFrame()
    {
        // The scene awaits once by itself in the first frame, and the call awaits again before the
        // second, which ends at 2/60 s = 0.033. Neither may resume early or on another thread.
        using var run = DriverRun.Play("frames 1\ncall DriverDemoGame.AwaitOnce\nframes 1\nquit");
        // Take(5) leaves out the echo of quit, which would be the sixth line.
        Assert.Equal(
            ["> frames 1", "[t=0.017] info: Resumed on the frame thread: True", "> call DriverDemoGame.AwaitOnce", "> frames 1", "[t=0.033] info: Resumed on the frame thread: True"],
            run.Lines.Where(l => l.StartsWith('>') || l.Contains("Resumed", StringComparison.Ordinal)).Take(5));
    }

    [Fact]
    public void StoreWorkFinishesWithinTheNextFrame()
    {
        // One frame after each call must be enough for the store's answer to be logged. The second
        // check cannot be met by the line from before the restart, because the first check has
        // used it up.
        using var run = DriverRun.Play("call DriverDemoGame.ReadConfig\nframes 1\nexpect log Config exists True\nrestart\ncall DriverDemoGame.ReadConfig\nframes 1\nexpect log Config exists True");
        Assert.Equal(ExitStatus.Finished, run.Status);
    }

    [Fact]
    public void NetworkSwitchesReachTheGameAndOutliveARestart()
    {
        // Each until allows one second and sees only lines logged since the previous log check, so
        // every probe has to produce its own result. The second ConnectionError therefore comes
        // from the restarted world, which shows that the network switch was kept.
        using var run = DriverRun.Play("""
            call DriverDemoGame.Probe
            until log Probe Success 1
            network down
            call DriverDemoGame.Probe
            until log Probe ConnectionError 1
            restart
            call DriverDemoGame.Probe
            until log Probe ConnectionError 1
            network up
            call DriverDemoGame.Probe
            until log Probe Success 1
            """);
        Assert.Equal(ExitStatus.Finished, run.Status);
    }

    [Fact]
    public void ExtensionsRunTheirOwnCommands()
    {
        // The double space must come through unchanged, so an extension's command has to keep the
        // rest of its line as written.
        using var run = DriverRun.Play("demo echo two  words");
        Assert.Equal(ExitStatus.Finished, run.Status);
        Assert.Equal("demo said two  words", run.Lines[^1]);
    }

    [Fact]
    public void RestartStartsAFreshWorldOnTheSameDataFolder()
    {
        // The count and the frame number start again at 0 with the new world, while the stored
        // taps stay in the data folder.
        using var run = DriverRun.Play("tap DemoButton\ntap DemoButton\nexpect text DemoCount = 2\nrestart\nexpect text DemoCount = 0\nframes 1\ndump");
        Assert.Equal(ExitStatus.Finished, run.Status);
        var dump = run.Dump();
        Assert.Equal(0, (int)dump["demoTaps"]!);
        Assert.Equal(1, (int)dump["frame"]!);
        // Only the lines from the restart on count, so the "Stored taps 2" that is found was read
        // by the second world.
        var afterRestart = run.Lines.SkipWhile(l => l != "> restart").ToArray();
        Assert.Contains("[t=0.017] info: Stored taps 2", afterRestart);
    }

    [Fact]
    public void ScreenshotIsSkippedWithoutAWindow()
    {
        using var run = DriverRun.Play("screenshot menu.png");
        Assert.Equal(ExitStatus.Finished, run.Status);
        Assert.Equal("screenshot menu.png: skipped (no window)", run.Lines[^1]);
    }

    [Fact]
    public void TheSeedDecidesTheRandomDraws()
    {
        const string script = "tap DemoButton\nwait 1.5\ndump";
        using var first = DriverRun.Play(script, seed: 7);
        using var again = DriverRun.Play(script, seed: 7);
        using var other = DriverRun.Play(script, seed: 8);
        // Whole outputs can be compared because time is manual and nothing printed may depend on
        // the data folder, which differs from run to run.
        Assert.Equal(first.Output, again.Output);
        Assert.NotEqual(first.Line("[t=0.017] info: Demo roll"), other.Line("[t=0.017] info: Demo roll"));
    }

    /// <summary>
    /// Matches a log line's start, such as "[t=0.017] info: ", with exactly three decimals in the
    /// time.
    /// </summary>
    [GeneratedRegex(@"^\[t=\d+\.\d{3}\] (info|warning|error): ")]
    private static partial Regex LogLine();
}

namespace Deepclaw.Scripts.Tests;

/// <summary>
/// scripts/test against stand-ins for the installer, the cluster script, dotnet and xvfb-run: the order of its
/// steps, what the tests are given, and its closing line "N passed, N failed" from the test runs' summaries.
/// </summary>
public sealed class TestScriptTests : IDisposable
{
    private const string Script = "test";

    private readonly ScriptSandbox sandbox = new();

    public TestScriptTests()
    {
        sandbox.CopyScript(Script);
        sandbox.StandInScript("install-test-packages", """log install; exit "${INSTALL_STATUS:-0}" """);
        sandbox.StandInScript("pg-cluster", """log "pg-cluster $1"; [ "$1" = stop ] || echo "Host=127.0.0.1;Port=5999" """);
        sandbox.StandIn("dotnet", """
            log "dotnet $* (DEEPCLAW_TEST_PG=${DEEPCLAW_TEST_PG:-})"
            [ "$1" = build ] && exit "${BUILD_STATUS:-0}"
            printf '%b' "${TEST_OUTPUT:-}"
            exit "${TEST_STATUS:-0}"
            """);
    }

    private const string Passed76 = @"Passed!  - Failed:     0, Passed:    76, Skipped:     0, Total:    76, Duration: 3 s - Deepclaw.Engine.Tests.dll (net10.0)\n";
    private const string Passed10 = @"Passed!  - Failed:     0, Passed:    10, Skipped:     1, Total:    11, Duration: 1 s - Deepclaw.Game.Tests.dll (net10.0)\n";
    private const string Failed2 = @"Failed!  - Failed:     2, Passed:    40, Skipped:     0, Total:    42, Duration: 9 s - Deepclaw.Server.Tests.dll (net10.0)\n";

    public static TheoryData<string, int, string, int> Summaries => new()
    {
        { Passed76 + @"some other line\n" + Passed10, 0, "86 passed, 0 failed", 0 },
        { Passed76 + Failed2, 1, "116 passed, 2 failed", 1 },
        // A test host that crashed prints no summary of its own: the run still fails.
        { Passed76 + @"The active test run was aborted. Reason: Test host process crashed\n", 1, "76 passed, 1 failed", 1 },
        // No test ran at all.
        { @"No test is available in Deepclaw.Engine.Tests.dll.\n", 0, "0 passed, 1 failed", 1 },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void The_last_line_adds_up_the_test_runs_and_the_status_says_whether_all_passed(string testOutput, int testStatus, string lastLine, int status)
    {
        var run = sandbox.Run(Script, new Dictionary<string, string> { ["TEST_OUTPUT"] = testOutput, ["TEST_STATUS"] = testStatus.ToString(System.Globalization.CultureInfo.InvariantCulture), ["DISPLAY"] = ":5" });

        Assert.True(run.OutputLines[^1] == lastLine && run.Status == status, run.ToString());
    }

    [Fact]
    public void The_tests_run_on_a_fresh_cluster_after_the_install_and_the_build_and_it_is_stopped_at_the_end()
    {
        var run = sandbox.Run(Script, new Dictionary<string, string> { ["TEST_OUTPUT"] = Passed76, ["DISPLAY"] = ":5" }, "--filter", "Smoke");

        Assert.True(run.Status == 0, run.ToString());
        Assert.Equal(
            [
                "install",
                "dotnet build Deepclaw.slnx -c Release -warnaserror (DEEPCLAW_TEST_PG=)",
                "pg-cluster start",
                "dotnet test Deepclaw.slnx -c Release --no-build --blame --filter Smoke (DEEPCLAW_TEST_PG=Host=127.0.0.1;Port=5999)",
                "pg-cluster stop",
            ],
            run.Calls);
    }

    public static TheoryData<string, int, string[]> Failures => new()
    {
        { "INSTALL_STATUS", 1, ["install"] },
        { "BUILD_STATUS", 1, ["install", "dotnet build Deepclaw.slnx -c Release -warnaserror (DEEPCLAW_TEST_PG=)"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_step_that_fails_stops_the_run_with_the_closing_line_of_one_failure(string failing, int failingStatus, string[] calls)
    {
        var run = sandbox.Run(Script, new Dictionary<string, string> { [failing] = failingStatus.ToString(System.Globalization.CultureInfo.InvariantCulture) });

        Assert.Equal("0 passed, 1 failed", run.OutputLines[^1]);
        Assert.True(run.Status == 1, run.ToString());
        Assert.Equal(calls, run.Calls);
    }

    [Fact]
    public void Without_a_display_the_tests_run_under_xvfb_run()
    {
        sandbox.StandIn("xvfb-run", """
            log "xvfb-run $1 $2 $3"
            shift 3
            exec "$@"
            """);

        var run = sandbox.Run(Script, new Dictionary<string, string> { ["TEST_OUTPUT"] = Passed76 });
        var withDisplay = sandbox.Run(Script, new Dictionary<string, string> { ["TEST_OUTPUT"] = Passed76, ["DISPLAY"] = ":5" });

        Assert.True(run.Status == 0, run.ToString());
        Assert.Equal("xvfb-run -a -s -screen 0 1280x1024x24", run.Calls[3]);
        Assert.StartsWith("dotnet test", run.Calls[4], StringComparison.Ordinal);
        Assert.DoesNotContain(withDisplay.Calls, call => call.StartsWith("xvfb-run", StringComparison.Ordinal));
    }

    public void Dispose() => sandbox.Dispose();
}

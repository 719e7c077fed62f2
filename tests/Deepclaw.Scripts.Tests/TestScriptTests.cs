namespace Deepclaw.Scripts.Tests;

/// <summary>
/// scripts/test against stand-ins for the installer, the cluster script, dotnet and xvfb-run: the order of its
/// steps, what the tests are given, and its closing line "N passed, N failed" from the test runs' results files.
/// </summary>
public sealed class TestScriptTests : IDisposable
{
    private const string Script = "test";

    private readonly ScriptSandbox sandbox = new();

    public TestScriptTests()
    {
        sandbox.CopyScript(Script);
        sandbox.StandInScript("install-test-packages", """log install; exit "${INSTALL_STATUS:-0}" """);
        // Only the subcommand is logged, which keeps changing folder paths out of the expected
        // calls. Every subcommand but stop prints the connection string that must later reach
        // dotnet test as DEEPCLAW_TEST_PG.
        sandbox.StandInScript("pg-cluster", """log "pg-cluster $1"; [ "$1" = stop ] || echo "Host=127.0.0.1;Port=5999" """);
        // Each "passed/failed" of TEST_RESULTS is one test assembly's results file, as the trx logger writes it.
        sandbox.StandIn("dotnet", """
            args="$*"
            while [ $# -gt 0 ]; do [ "$1" = --results-directory ] && results="$2"; shift; done
            log "dotnet ${args/$results/RESULTS} (DEEPCLAW_TEST_PG=${DEEPCLAW_TEST_PG:-})"
            [ "${args%% *}" = build ] && exit "${BUILD_STATUS:-0}"
            n=0
            for counts in ${TEST_RESULTS:-}; do
                n=$((n + 1))
                printf '<TestRun>\n  <ResultSummary outcome="Completed">\n    <Counters total="99" executed="99" passed="%s" failed="%s" error="0" timeout="0" aborted="0" inconclusive="0" passedButRunAborted="7" notRunnable="0" />\n  </ResultSummary>\n</TestRun>\n' "${counts%/*}" "${counts#*/}" >"$results/run$n.trx"
            done
            echo "Passed!  - Failed:     0, Passed:   500, Skipped:     0, Total:   500, Duration: 1 s - Console.Tests.dll (net10.0)"
            exit "${TEST_STATUS:-0}"
            """);
    }

    public static TheoryData<string, int, string, int> Summaries => new()
    {
        { "76/0 10/0", 0, "86 passed, 0 failed", 0 },
        { "74/2 40/0", 1, "114 passed, 2 failed", 1 },
        // A test host that crashed leaves no results file of its own: the run still fails.
        { "76/0", 1, "76 passed, 1 failed", 1 },
        // No test ran at all.
        { "", 0, "0 passed, 1 failed", 1 },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void The_last_line_adds_up_the_results_files_and_the_status_says_whether_all_passed(string results, int testStatus, string lastLine, int status)
    {
        var run = sandbox.Run(Script, new Dictionary<string, string> { ["TEST_RESULTS"] = results, ["TEST_STATUS"] = testStatus.ToString(System.Globalization.CultureInfo.InvariantCulture), ["DISPLAY"] = ":5" });

        // Both conditions share one assertion so that a failure of either prints the whole run.
        Assert.True(run.OutputLines[^1] == lastLine && run.Status == status, run.ToString());
    }

    [Fact]
    public void The_tests_run_on_a_fresh_cluster_after_the_install_and_the_build_and_it_is_stopped_at_the_end()
    {
        // The extra arguments must arrive at the end of the dotnet test call and stay out of the
        // build call. The build shows an empty DEEPCLAW_TEST_PG because the cluster starts only
        // after it.
        var run = sandbox.Run(Script, new Dictionary<string, string> { ["TEST_RESULTS"] = "76/0", ["DISPLAY"] = ":5" }, "--filter", "Smoke");

        Assert.True(run.Status == 0, run.ToString());
        Assert.Equal(
            [
                "install",
                "dotnet build Deepclaw.slnx -c Release -warnaserror (DEEPCLAW_TEST_PG=)",
                "pg-cluster start",
                "dotnet test Deepclaw.slnx -c Release --no-build --blame --logger trx --results-directory RESULTS --filter Smoke (DEEPCLAW_TEST_PG=Host=127.0.0.1;Port=5999)",
                "pg-cluster stop",
            ],
            run.Calls);
    }

    /// <summary>
    /// Each row names the variable that makes one step fail, and the calls made up to that step.
    /// Neither list has a pg-cluster call, so a failure this early must not start a cluster.
    /// </summary>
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
        // The third argument is the whole screen setting as one word, "-screen 0 1280x1024x24".
        // After the shift only the wrapped command is left, and exec runs it so that dotnet still
        // logs its call.
        sandbox.StandIn("xvfb-run", """
            log "xvfb-run $1 $2 $3"
            shift 3
            exec "$@"
            """);

        var run = sandbox.Run(Script, new Dictionary<string, string> { ["TEST_RESULTS"] = "76/0" });
        // Run deletes the call log after reading it, so these calls are the second run's alone.
        var withDisplay = sandbox.Run(Script, new Dictionary<string, string> { ["TEST_RESULTS"] = "76/0", ["DISPLAY"] = ":5" });

        Assert.True(run.Status == 0, run.ToString());
        // Index 3 follows install, build and pg-cluster start; the dotnet test call that xvfb-run
        // wraps comes right after it.
        Assert.Equal("xvfb-run -a -s -screen 0 1280x1024x24", run.Calls[3]);
        Assert.StartsWith("dotnet test", run.Calls[4], StringComparison.Ordinal);
        Assert.DoesNotContain(withDisplay.Calls, call => call.StartsWith("xvfb-run", StringComparison.Ordinal));
    }

    public void Dispose() => sandbox.Dispose();
}

using System.Text.RegularExpressions;

namespace Deepclaw.Scripts.Tests;

/// <summary>
/// scripts/install-test-packages on a list of its own, against stand-ins for dpkg-query, id, sudo and apt-get:
/// what it installs, as whom, and what it says when it cannot.
/// </summary>
public sealed partial class InstallTestPackagesTests : IDisposable
{
    private const string Script = "install-test-packages";

    // Its last line has no newline after it, as an editor may leave a file.
    private const string List = """
        # the packages a test suite needs
        alpha       needed by one thing

          # an indented comment
        beta        needed by another
        gamma
        """;

    private readonly ScriptSandbox sandbox = new();

    public InstallTestPackagesTests()
    {
        sandbox.CopyScript(Script);
        sandbox.WriteScriptsFile("test-packages.txt", List);
        // Installed are the packages named in INSTALLED; the package is the last argument.
        sandbox.StandIn("dpkg-query", """for p in $INSTALLED; do [ "$p" = "${!#}" ] && { printf 'install ok installed'; exit 0; }; done; exit 1""");
        sandbox.StandIn("id", """[ "$1" = "-u" ] && echo "$USER_ID" """);
        // An update succeeds whatever INSTALL_STATUS says; only other subcommands end with it. The
        // words in brackets show DEBIAN_FRONTEND as apt-get received it, or "asks" when it was
        // unset.
        sandbox.StandIn("apt-get", """log "apt-get $* (${DEBIAN_FRONTEND:-asks})"; [ "$1" = update ] || exit "${INSTALL_STATUS:-0}" """);
    }

    public static TheoryData<string, bool, string, string[]> Installs => new()
    {
        { "0", false, "alpha beta gamma", [] },
        { "0", false, "beta", ["apt-get update -qq (asks)", "apt-get install -y -qq --no-install-recommends alpha gamma (noninteractive)"] },
        { "0", true, "", ["apt-get update -qq (asks)", "apt-get install -y -qq --no-install-recommends alpha beta gamma (noninteractive)"] },
        {
            "1000", true, "alpha",
            ["sudo apt-get update -qq", "apt-get update -qq (asks)", "sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends beta gamma",
             "apt-get install -y -qq --no-install-recommends beta gamma (noninteractive)"]
        },
        { "1000", false, "alpha beta gamma", [] },
    };

    [Theory]
    [MemberData(nameof(Installs))]
    public void Only_the_listed_packages_the_machine_lacks_are_installed_as_root_or_through_sudo(string userId, bool sudo, string installed, string[] calls)
    {
        // Without this the script finds no sudo at all, even if the machine has one, because PATH
        // is the sandbox's own folder.
        if (sudo) sandbox.StandIn("sudo", """log "sudo $*"; exec "$@" """);

        var run = sandbox.Run(Script, new Dictionary<string, string> { ["USER_ID"] = userId, ["INSTALLED"] = installed });

        Assert.True(run.Status == 0, run.ToString());
        Assert.Equal(calls, run.Calls);
        Assert.Empty(run.Error);
    }

    [Fact]
    public void A_user_who_is_not_root_and_has_no_sudo_is_told_in_one_line_what_to_install()
    {
        var run = sandbox.Run(Script, new Dictionary<string, string> { ["USER_ID"] = "1000", ["INSTALLED"] = "beta" });

        Assert.True(run.Status == 1, run.ToString());
        Assert.Empty(run.Calls);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains("apt-get install alpha gamma", line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_install_that_fails_ends_with_1_and_a_last_line_naming_the_packages()
    {
        // apt-get's 100 must come out as the script's own status 1.
        var run = sandbox.Run(Script, new Dictionary<string, string> { ["USER_ID"] = "0", ["INSTALLED"] = "", ["INSTALL_STATUS"] = "100" });

        Assert.True(run.Status == 1, run.ToString());
        Assert.Contains("apt-get install alpha beta gamma", run.ErrorLines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_dpkg_nothing_is_installed_and_one_line_names_every_package()
    {
        // Status 0 is expected below although nothing was checked or installed: a missing
        // dpkg-query is reported, not treated as a failure.
        sandbox.RemoveStandIn("dpkg-query");

        var run = sandbox.Run(Script, new Dictionary<string, string> { ["USER_ID"] = "0" });

        Assert.True(run.Status == 0, run.ToString());
        Assert.Empty(run.Calls);
        Assert.EndsWith("alpha beta gamma", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void The_repositorys_list_names_each_package_as_apt_get_spells_it()
    {
        var lines = File.ReadAllLines(Path.Combine(ScriptSandbox.RepositoryRoot(), "scripts", "test-packages.txt"))
            .Select(line => line.Trim())
            .Where(line => line.Length > 0 && !line.StartsWith('#'))
            .ToList();

        Assert.NotEmpty(lines);
        // A package a line, then two spaces or more before what needs it: "xvfb   the window tests' display".
        Assert.All(lines, line => Assert.Matches(PackageLine(), line));
    }

    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// A name has at least two characters, and a single space after it fails: "xvfb  display"
    /// matches, "xvfb display" does not.
    /// </summary>
    [GeneratedRegex(@"^[a-z0-9][a-z0-9+.\-]+(\s{2,}\S.*)?$")]
    private static partial Regex PackageLine();
}

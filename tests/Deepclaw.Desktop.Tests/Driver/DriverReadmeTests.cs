/*
 * Takes the example script out of README.md with a regular expression and plays it against the
 * shipped game with a fixed seed, so the documentation fails a test when it no longer works.
 */
using System.Text.RegularExpressions;
using Deepclaw.Driver;
using Deepclaw.Hosting;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>The README's example script plays as the README says.</summary>
public sealed partial class DriverReadmeTests
{
    [Fact]
    public void TheReadmeExampleRunsToItsEnd()
    {
        var script = ExampleScript();
        // Without a match the extracted script would be an empty string; this check stops the test
        // there, before an empty script could pass as finished.
        Assert.Contains("tap StartButton", script, StringComparison.Ordinal);
        using var run = DriverRun.Play(script, seed: 7, game: DeepclawGame.Definition);
        Assert.True(run.Status == ExitStatus.Finished, run.Output);
        Assert.Contains("tap StartButton: clicked StartButton", run.Lines);
    }

    private static string ExampleScript()
    {
        // The tests run from the build output, so the search climbs parent by parent to the
        // nearest folder with a README.md and ends with null above the root.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "README.md"))) folder = folder.Parent;
        Assert.NotNull(folder);
        var readme = File.ReadAllText(Path.Combine(folder.FullName, "README.md"));
        return ScriptBlock().Match(readme).Groups[1].Value;
    }

    /// <summary>
    /// Matches only a block that opens with the "# play.txt" line. Singleline lets the dot cross
    /// line ends, and the lazy quantifier stops at the first closing fence.
    /// </summary>
    [GeneratedRegex(@"```\n(# play\.txt.*?)```", RegexOptions.Singleline)]
    private static partial Regex ScriptBlock();
}

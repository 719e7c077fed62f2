/*
 * Runs a committing child process on a store folder, kills it after a random delay and reopens the
 * same folder here to compare what is stored with what the child acknowledged. The folder is kept
 * between rounds, so each child continues from the store its killed predecessor left.
 */
using System.Diagnostics;
using Deepclaw.Services.CloudChild;

namespace Deepclaw.Services.Tests;

public sealed class CloudKillSafetyTests : IDisposable
{
    private const int Rounds = 6;
    private readonly CloudTestFolder folder = new();
    private readonly CloudMainThread main = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_process_killed_at_random_moments_leaves_the_document_whole_with_every_acknowledged_commit()
    {
        var random = new Random();
        var acknowledged = 0L;
        for (var round = 0; round < Rounds; round++)
        {
            using (var child = CloudChildProcess.Start("commit", folder.Path))
            {
                var first = child.ReadLine();
                Assert.NotNull(first);
                var stopAt = Stopwatch.StartNew();
                var runFor = TimeSpan.FromMilliseconds(random.Next(0, 250));
                while (stopAt.Elapsed < runFor && child.ReadLine() != null)
                {
                }
                child.Kill();
                // Lines written before the kill may still be unread; draining them makes
                // `LastLine` the final acknowledgement.
                while (child.ReadLine() != null)
                {
                }
                acknowledged = long.Parse(child.LastLine["ack ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }

            using var db = main.OpenDatabase(folder.Path);
            Assert.Empty(main.Reports);
            var stored = main.Get(db, Program.CounterPath);
            var n = stored.GetValue<long>("n");
            // One extra is allowed: the child may die after a commit is stored but before its line
            // gets out.
            Assert.InRange(n, acknowledged, acknowledged + 1);
            Assert.Equal(Program.WholeDocument(n), stored.ToDictionary());
        }
        Assert.True(acknowledged > Rounds, $"only {acknowledged} commits were acknowledged in {Rounds} rounds");
    }
}

/*
 * Kills a child process that keeps committing to one document, then opens its folder here and
 * checks that no acknowledged commit is lost and no half-written one is visible. The rounds share
 * the folder and the running count, so each builds on what the last kill left.
 */
using Deepclaw.Services.CloudChild;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudKillSafetyTests : IDisposable
{
    private const int Rounds = 8;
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
            // Even rounds kill at a moment counted from the start, which may fall while the child opens the store
            // (replaying what the last kill left); odd rounds kill at a moment after its first acknowledged commit.
            using (var child = CloudChildProcess.Start("commit", folder.Path))
            {
                if (round % 2 == 1) acknowledged = Math.Max(acknowledged, Acknowledged(child.ReadLine()!));
                // The kill runs on a pool thread while this one reads acknowledgements; ReadLine
                // returns null once the child's output ends.
                var kill = Task.Delay(random.Next(0, 300)).ContinueWith(_ => child.Kill(), TaskScheduler.Default);
                while (child.ReadLine() is { } line) acknowledged = Math.Max(acknowledged, Acknowledged(line));
                main.Wait(kill);
            }

            using var db = main.OpenDatabase(folder.Path);
            Assert.Empty(main.Reports);
            var stored = main.Get(db, Program.CounterPath);
            if (!stored.Exists)
            {
                Assert.Equal(0, acknowledged);
                continue;
            }
            var n = stored.GetValue<long>("n");
            // A commit can reach the disk before its acknowledgement gets out: after "ack 41" the
            // store may hold 41 or 42.
            Assert.InRange(n, acknowledged, acknowledged + 1);
            Assert.Equal(Program.WholeDocument(n), stored.ToDictionary());
            acknowledged = n;
        }
        // Each of the four odd rounds waits for a commit.
        Assert.True(acknowledged >= Rounds / 2, $"only {acknowledged} commits were acknowledged in {Rounds} rounds");
    }

    private static long Acknowledged(string line)
    {
        Assert.StartsWith("ack ", line);
        return long.Parse(line["ack ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }
}
